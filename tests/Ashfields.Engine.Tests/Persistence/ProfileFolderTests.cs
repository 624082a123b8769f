/*
 * Checks which folder ProfileFolder.Resolve picks and that the folder exists when it returns. An
 * explicit option wins; without one, the Linux rules read the environment through a lookup
 * function that the test supplies. The last test joins Resolve to SqlitePreferenceStore to show
 * that separate folders hold separate data.
 */
using Ashfields.Engine.Persistence;

namespace Ashfields.Engine.Tests.Persistence;

public sealed class ProfileFolderTests : WorldTestBase
{
    [Fact]
    public void A_profile_option_names_the_folder_and_it_is_created()
    {
        // Neither level exists yet, so Resolve has to create the parent as well.
        string option = folder.File(Path.Combine("profiles", "second player"));
        string resolved = ProfileFolder.Resolve(option);
        Assert.Equal(Path.GetFullPath(option), resolved);
        Assert.True(Directory.Exists(resolved));
    }

    /// <summary>"~" stands for the test's own folder.</summary>
    [Theory]
    [InlineData("~/data", "~/data/Ashfields")]
    [InlineData("", "~/home/.local/share/Ashfields")]
    [InlineData(null, "~/home/.local/share/Ashfields")]
    [InlineData("relative/data", "~/home/.local/share/Ashfields")]
    public void Without_an_option_linux_uses_the_xdg_data_folder_or_the_home_one(string? dataHome, string expected)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the data folder rules checked here are Linux's");
        // A dictionary stands in for the process environment, so the real variables are neither
        // read nor changed. A null dataHome stays null, and a relative path is expected to be
        // passed over in favour of HOME.
        var environment = new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = dataHome?.Replace("~", folder.Path),
            ["HOME"] = folder.File("home"),
        };
        string resolved = ProfileFolder.Resolve(null, name => environment.GetValueOrDefault(name));
        Assert.Equal(expected.Replace("~", folder.Path), resolved);
        Assert.True(Directory.Exists(resolved));
    }

    [Fact]
    public void Two_profiles_keep_their_preferences_apart()
    {
        using var first = new SqlitePreferenceStore(ProfileFolder.Resolve(folder.File("one")));
        using var second = new SqlitePreferenceStore(ProfileFolder.Resolve(folder.File("two")));
        first.SetString("user_name", "Ana");
        second.SetString("user_name", "Rui");
        first.Save();
        second.Save();
        // The first pair is still open, so these readers depend on Save having written the files.
        // They use the plain paths, which also shows that Resolve added nothing to them.
        using var firstAgain = new SqlitePreferenceStore(folder.File("one"));
        using var secondAgain = new SqlitePreferenceStore(folder.File("two"));
        Assert.Equal("Ana", firstAgain.GetString("user_name"));
        Assert.Equal("Rui", secondAgain.GetString("user_name"));
    }
}
