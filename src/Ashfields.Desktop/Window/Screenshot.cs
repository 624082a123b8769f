using Ashfields.Engine.Diagnostics;
using Raylib_cs;

namespace Ashfields.Desktop.Window;

/// <summary>
/// Frames that must be saved are drawn into a texture of the window's size, copied to the window, and read
/// back from the texture. Render textures are stored bottom row first, so the picture is flipped before saving.
/// </summary>
sealed class Screenshot : IDisposable
{
    RenderTexture2D target;

    public bool Active { get; private set; }

    public void Begin(int width, int height)
    {
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0)
            {
                Raylib.UnloadRenderTexture(target);
            }
            target = Raylib.LoadRenderTexture(width, height);
        }
        Raylib.BeginTextureMode(target);
        Active = true;
    }

    /// <summary>Ends drawing into the texture and shows it in the window.</summary>
    public void End()
    {
        Raylib.EndTextureMode();
        Active = false;
        int w = target.Texture.Width, h = target.Texture.Height;
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0f, Color.White);
    }

    /// <summary>Saves the last captured frame as PNG; false (and a log line) when it could not be written.</summary>
    public bool Save(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                full += ".png";
            }
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image);
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok)
            {
                Log.Info($"Screenshot saved to {full}");
            }
            else
            {
                Log.Error($"Screenshot could not be written to {full}");
            }
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
            target = default;
        }
    }
}
