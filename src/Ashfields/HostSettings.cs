using System.Globalization;
using Ashfields.Engine.Diagnostics;

namespace Ashfields;

/// <summary>
/// What the desktop host application reports to the game: its store channel and age rating. Kept in
/// "host.ini" in the profile folder as "key=value" lines; options on the command line replace and save them.
/// </summary>
public sealed record HostSettings(string Channel, int Age)
{
    public const string FileName = "host.ini";

    /// <summary>The answers of a host that is not a phone's.</summary>
    public static readonly HostSettings Default = new("xiaomi", 8);

    public static HostSettings Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        var s = Default;
        if (!File.Exists(path))
        {
            return s;
        }
        try
        {
            foreach (var line in File.ReadAllLines(path))
            {
                int eq = line.IndexOf('=');
                if (eq <= 0 || line.TrimStart().StartsWith('#'))
                {
                    continue;
                }
                var key = line[..eq].Trim();
                var value = line[(eq + 1)..].Trim();
                if (key == "channel" && value.Length > 0)
                {
                    s = s with { Channel = value };
                }
                else if (key == "age" && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int age) && age >= 0)
                {
                    s = s with { Age = age };
                }
            }
        }
        catch (IOException e)
        {
            Log.Warning($"Host settings could not be read from {path}: {e.Message}");
        }
        return s;
    }

    public void Save(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(path, $"channel={Channel}\nage={Age.ToString(CultureInfo.InvariantCulture)}\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Host settings could not be saved to {path}: {e.Message}");
        }
    }
}
