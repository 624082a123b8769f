using System.Text;
using Ashfields.Engine.Audio;
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Engine.Assets;

/// <summary>
/// Loads the game's content files by path, relative to the content folder and written without an
/// extension ("My/lang"): the known extensions of the asked type are tried in order. Paths are data and
/// never leave the content folder. Each asset is read once and kept; a missing or broken one answers
/// null and logs one warning per path.
/// </summary>
public sealed class ResourceLoader
{
    static readonly string[] textExtensions = [".txt", ".json", ".csv", ""];
    static readonly string[] textureExtensions = [".png", ""];
    static readonly string[] audioExtensions = [".wav", ""];

    readonly Dictionary<(Type, string), object?> cache = [];
    readonly Dictionary<string, Texture> placeholders = new(StringComparer.Ordinal);
    readonly string rootWithSeparator;

    public ResourceLoader(string? contentRoot = null)
    {
        ContentRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot ?? DefaultContentRoot));
        rootWithSeparator = ContentRoot + Path.DirectorySeparatorChar;
    }

    /// <summary>The "content" folder beside the executable.</summary>
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public string ContentRoot { get; }

    /// <summary>
    /// The asset at <paramref name="path"/>: a <see cref="TextAsset"/> (".txt", ".json", ".csv" or no
    /// extension), a <see cref="Texture"/> (".png") or an <see cref="AudioClip"/> (".wav"); null when it
    /// is missing, unreadable, outside the content folder or of a type that is not content.
    /// </summary>
    public T? Load<T>(string path) where T : class
    {
        path ??= "";
        var key = (typeof(T), path);
        if (!cache.TryGetValue(key, out object? asset))
        {
            asset = LoadFile(typeof(T), path);
            cache[key] = asset;
        }
        return asset as T;
    }

    /// <summary>The texture at <paramref name="path"/>, or a placeholder that makes its absence obvious.</summary>
    public Texture LoadTextureOrPlaceholder(string path)
    {
        path ??= "";
        var texture = Load<Texture>(path);
        if (texture != null)
        {
            return texture;
        }
        if (!placeholders.TryGetValue(path, out var placeholder))
        {
            placeholder = Texture.CreatePlaceholder(path);
            placeholders[path] = placeholder;
        }
        return placeholder;
    }

    object? LoadFile(Type type, string path)
    {
        string[]? extensions = type == typeof(TextAsset) ? textExtensions
            : type == typeof(Texture) ? textureExtensions
            : type == typeof(AudioClip) ? audioExtensions
            : null;
        if (extensions == null)
        {
            Log.WarningOnce("resource-type:" + type.FullName, $"Resources cannot load a {type.Name}; content is text, PNG textures or WAV audio");
            return null;
        }
        string? basePath = Resolve(path);
        if (basePath == null)
        {
            Log.WarningOnce("resource-refused:" + path, $"Resource path '{path}' is refused: it must be relative and stay inside the content folder");
            return null;
        }
        string? file = null;
        foreach (string extension in extensions)
        {
            if (File.Exists(basePath + extension))
            {
                file = basePath + extension;
                break;
            }
        }
        if (file == null)
        {
            Log.WarningOnce("resource-missing:" + path, $"Resource '{path}' was not found in '{ContentRoot}'");
            return null;
        }
        try
        {
            byte[] bytes = File.ReadAllBytes(file);
            if (type == typeof(TextAsset))
            {
                return new TextAsset(path, ReadText(bytes));
            }
            return type == typeof(Texture) ? PngDecoder.Decode(bytes, path) : WavDecoder.Decode(bytes, path);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.WarningOnce("resource-broken:" + path, $"Resource '{path}' could not be read from '{file}': {e.Message}");
            return null;
        }
    }

    /// <summary>The full path (without extension) that <paramref name="path"/> names, or null when it would leave the content folder.</summary>
    string? Resolve(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0'))
        {
            return null;
        }
        string relative = path.Replace('\\', '/');
        // rooted paths, drive letters ("C:x") and parent steps would all reach outside the content
        if (relative.StartsWith('/') || Path.IsPathRooted(relative) || (relative.Length >= 2 && relative[1] == ':'))
        {
            return null;
        }
        foreach (var segment in relative.Split('/'))
        {
            if (segment == "..")
            {
                return null;
            }
        }
        string full = Path.GetFullPath(Path.Combine(ContentRoot, relative));
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return full.StartsWith(rootWithSeparator, comparison) ? full : null;
    }

    static string ReadText(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
