using Ashfields.Engine.Core;

namespace Ashfields.Engine.Localization;

/// <summary>
/// The localizer of the world being stepped. (Engine code inside <c>Ashfields.Engine</c> names this class
/// <c>Localization.Localization</c>, the namespace shadowing it.)
/// </summary>
public static class Localization
{
    public static Localizer Localizer => Localizer.Of(World.Current ?? throw new InvalidOperationException("No current world."));

    public static Language CurrentLanguage
    {
        get => Localizer.CurrentLanguage;
        set => Localizer.SetLanguage(value);
    }

    public static void SetLanguage(Language language) => Localizer.SetLanguage(language);

    public static string Get(string key) => Localizer.Get(key);

    public static string Get(string key, params object?[] args) => Localizer.Get(key, args);

    public static int LoadTable(string text, params Language[] columns) => Localizer.LoadTable(text, columns);
}
