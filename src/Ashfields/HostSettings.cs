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

    /// <summary>A settings file is a few short lines; anything bigger is not one.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>
    /// The settings in <paramref name="folder"/>, defaults for what is missing. A damaged file (a line that is
    /// not "key=value" with a known key and a sound value, or a file too big to be settings) is said in the log,
    /// kept beside as "host.ini.damaged", and replaced by what could be read from it.
    /// </summary>
    public static HostSettings Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        var s = Default;
        if (!File.Exists(path))
        {
            return s;
        }
        var problems = new List<string>();
        try
        {
            long length = new FileInfo(path).Length;
            if (length == 0)
            {
                problems.Add("the file is empty");
            }
            else if (length > MaxFileBytes)
            {
                problems.Add($"larger than {MaxFileBytes / 1024} KiB");
            }
            else
            {
                s = Parse(File.ReadAllLines(path), problems);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Host settings could not be read from {path}: {e.Message}");
            return s;
        }
        if (problems.Count > 0)
        {
            KeepDamaged(folder, path, s, problems);
        }
        return s;
    }

    static HostSettings Parse(string[] lines, List<string> problems)
    {
        var s = Default;
        for (int n = 1; n <= lines.Length; n++)
        {
            var line = lines[n - 1];
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#'))
            {
                continue;
            }
            int eq = line.IndexOf('=');
            var key = eq > 0 ? line[..eq].Trim() : "";
            var value = eq > 0 ? line[(eq + 1)..].Trim() : "";
            if (key == "channel" && IsChannel(value))
            {
                s = s with { Channel = value };
            }
            else if (key == "age" && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int age) && age >= 0)
            {
                s = s with { Age = age };
            }
            else
            {
                problems.Add($"line {n} is not a setting");
            }
        }
        return s;
    }

    /// <summary>A channel as the command line takes it: a plain identifier.</summary>
    static bool IsChannel(string v) => v.Length is > 0 and <= 64 && v.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    static void KeepDamaged(string folder, string path, HostSettings read, List<string> problems)
    {
        var aside = path + ".damaged";
        string what = string.Join(", ", problems.Take(3)) + (problems.Count > 3 ? $" and {problems.Count - 3} more" : "");
        try
        {
            File.Copy(path, aside, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Host settings in {path} are damaged ({what}); using defaults for what could not be read (the file could not be kept aside: {e.Message})");
            return;
        }
        Log.Warning($"Host settings in {path} are damaged ({what}); kept it as {aside} and using defaults for what could not be read");
        read.Save(folder);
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
