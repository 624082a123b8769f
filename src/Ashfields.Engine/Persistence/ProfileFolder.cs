namespace Ashfields.Engine.Persistence;

/// <summary>
/// The folder that holds one player's data (the preference store and logs). Each folder is a separate
/// profile: two game processes given different folders share nothing.
/// </summary>
public static class ProfileFolder
{
    public const string GameFolderName = "Ashfields";

    /// <summary>
    /// The folder named by a <c>--profile PATH</c> option, or the user's data folder for the game
    /// (<c>$XDG_DATA_HOME/Ashfields</c> or <c>~/.local/share/Ashfields</c> on Linux, the platform's
    /// application-data folder elsewhere). The folder exists when this returns.
    /// </summary>
    public static string Resolve(string? profileOption) => Resolve(profileOption, Environment.GetEnvironmentVariable);

    internal static string Resolve(string? profileOption, Func<string, string?> environment)
    {
        string folder = string.IsNullOrWhiteSpace(profileOption) ? DefaultFolder(environment) : Path.GetFullPath(profileOption);
        Directory.CreateDirectory(folder);
        return folder;
    }

    static string DefaultFolder(Func<string, string?> environment)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            // a relative XDG_DATA_HOME is invalid and is ignored
            string? dataHome = environment("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(dataHome) && Path.IsPathRooted(dataHome))
            {
                return Path.Combine(dataHome, GameFolderName);
            }
            string? home = environment("HOME");
            if (string.IsNullOrEmpty(home))
            {
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            }
            return Path.Combine(home, ".local", "share", GameFolderName);
        }
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", GameFolderName);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), GameFolderName);
    }
}
