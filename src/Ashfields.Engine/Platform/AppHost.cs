using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Engine.Platform;

/// <summary>What the program running the world can do for it: open links, report its platform.</summary>
public interface IPlatformServices
{
    string Platform { get; }

    /// <summary>Opens a link in the user's browser; false when the platform cannot.</summary>
    bool OpenUrl(string url);
}

/// <summary>Platform for headless worlds: links are recorded, not opened.</summary>
public sealed class HeadlessPlatform : IPlatformServices
{
    public List<string> OpenedUrls { get; } = [];

    public string Platform => "Headless";

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return true;
    }
}

/// <summary>Facts about the running application and the few things it can be asked to do.</summary>
public static class App
{
    static World World => Core.World.Current ?? throw new InvalidOperationException("No current world.");

    public static string Version { get; set; } = typeof(App).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    public static string Platform => World.GetService<IPlatformServices>()?.Platform ?? "Headless";

    public static bool IsQuitting => World.QuitRequested;

    public static void Quit()
    {
        Log.Info("Application quit requested");
        World.QuitRequested = true;
    }

    public static void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto))
        {
            Log.Warning($"Refused to open link '{url}': only http, https and mailto links open");
            return;
        }
        var platform = World.GetService<IPlatformServices>();
        if (platform == null || !platform.OpenUrl(uri.AbsoluteUri))
        {
            Log.Warning($"Could not open link '{url}'");
        }
    }
}
