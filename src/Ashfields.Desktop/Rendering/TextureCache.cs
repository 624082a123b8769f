/*
 * Maps engine textures to GPU textures. Get returns White for null, refreshes a cached entry whose
 * version has changed, and sends a texture it has not met to Upload, falling back to one shared
 * placeholder. Dispose frees what the cache holds, so textures handed out by Get must not be drawn
 * after it.
 */
using Ashfields.Engine.Diagnostics;
using Raylib_cs;
using EngineTexture = Ashfields.Engine.Assets.Texture;

namespace Ashfields.Desktop.Rendering;

/// <summary>
/// Engine textures uploaded to the GPU on first use and again when their <c>Version</c> changes. A texture
/// that cannot be uploaded draws as the placeholder, with one log line.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two textures with equal contents get separate entries. An entry
    /// also keeps its engine texture alive until Dispose.
    /// </summary>
    readonly Dictionary<EngineTexture, (Texture2D Gpu, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    Texture2D placeholder;

    /// <summary>The library's 1x1 white texture: untextured surfaces sample it.</summary>
    public static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public Texture2D Get(EngineTexture? texture)
    {
        if (texture == null)
        {
            return White;
        }
        if (textures.TryGetValue(texture, out var entry))
        {
            // Entries on the shared placeholder are left alone, as writing to it would change
            // other textures that failed. UpdateTexture overwrites the existing GPU pixels, so a
            // texture must keep the size it was first uploaded with.
            if (entry.Version != texture.Version && entry.Gpu.Id != placeholder.Id)
            {
                fixed (byte* p = texture.Pixels)
                {
                    Raylib.UpdateTexture(entry.Gpu, p);
                }
                textures[texture] = (entry.Gpu, texture.Version);
            }
            return entry.Gpu;
        }
        if (texture.IsPlaceholder)
        {
            Log.WarningOnce("texture-missing:" + texture.Name, $"Texture '{texture.Name}' is missing: drawing the placeholder");
        }
        var gpu = Upload(texture);
        if (gpu.Id == 0)
        {
            Log.WarningOnce("texture-upload:" + texture.Name, $"Texture '{texture.Name}' could not be uploaded: drawing the placeholder");
            gpu = Placeholder();
        }
        // A failed upload is stored as well, so it is not tried again on each draw.
        textures[texture] = (gpu, texture.Version);
        return gpu;
    }

    Texture2D Placeholder()
    {
        if (placeholder.Id == 0)
        {
            placeholder = Upload(EngineTexture.CreatePlaceholder("placeholder"));
            Raylib.SetTextureFilter(placeholder, TextureFilter.Point);
        }
        return placeholder.Id != 0 ? placeholder : White;
    }

    static Texture2D Upload(EngineTexture texture)
    {
        // The image borrows the managed pixels, so they are pinned until the upload ends and the
        // image is not unloaded here.
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var gpu = Raylib.LoadTextureFromImage(image);
            if (gpu.Id != 0)
            {
                Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            }
            return gpu;
        }
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in textures.Values)
        {
            // Several entries may share the placeholder, so it is skipped here and unloaded once
            // below.
            if (gpu.Id != 0 && gpu.Id != placeholder.Id)
            {
                Raylib.UnloadTexture(gpu);
            }
        }
        textures.Clear();
        if (placeholder.Id != 0)
        {
            Raylib.UnloadTexture(placeholder);
        }
    }
}
