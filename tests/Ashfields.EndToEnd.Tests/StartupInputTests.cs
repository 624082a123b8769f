/*
 * Starts the game with a profile or level it cannot fully use and checks the exit code and the
 * message. The first two tests expect a refusal, with exit 2 for the profile and 1 for the level,
 * and read the finished run from GameProcess. The last expects the run to go on from a read-only
 * save, and uses LiveGame because that can start the process under another user id. Both profile
 * tests also check that the file already there keeps its content.
 */
namespace Ashfields.EndToEnd.Tests;

/// <summary>Start-up input the run cannot go on with ends in one clear line and a non-zero exit, and writes nothing.</summary>
public class StartupInputTests
{
    [Theory]
    [InlineData(false, "")]
    [InlineData(false, "/below")]
    [InlineData(true, "")]
    [InlineData(true, "/below")]
    public async Task A_profile_that_names_a_file_is_one_line_and_exit_2(bool windowed, string under)
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("ashfields-profile-").FullName, "notes.txt");
        File.WriteAllText(file, "mine");
        // The suffix '/below' puts the profile folder inside a regular file, where none can be
        // created; the empty suffix names the file itself.
        string[] args = windowed ? ["--profile", file + under, "--frames", "5"] : ["--profile", file + under, "--server", "--level", "ashfields"];

        var run = windowed ? await GameProcess.RunUnderXvfb(args) : await GameProcess.Run(args, xvfb: null, environment: null);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.StartsWith($"Ashfields: the profile folder '{file + under}' cannot be used", run.Stderr);
        Assert.DoesNotContain("   at ", run.Stderr);
        Assert.Equal("mine", File.ReadAllText(file));
    }

    [Fact]
    public async Task A_server_for_a_level_that_does_not_exist_says_so_and_exits_1_without_running()
    {
        var run = await GameProcess.Run(["--server", "--level", "nosuchlevel"], xvfb: null, environment: null);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("There is no level named 'nosuchlevel'; the server does not start", run.Stderr);
        Assert.DoesNotContain("Headless host running", run.Log);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_read_only_profile_holding_a_save_is_read_and_says_it_cannot_be_saved_to()
    {
        // the owner of every file may write anything: the game has to run as someone else
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/usr/bin/setpriv"))
        {
            Assert.Skip("needs root and setpriv to run the game as a user without write access");
        }
        var profile = Directory.CreateTempSubdirectory("ashfields-readonly-").FullName;
        // The store is closed before the bytes are read and the modes are set, so the snapshot
        // holds the finished save.
        using (var store = new Engine.Persistence.SqlitePreferenceStore(profile))
        {
            store.SetInt("Gold", 250);
        }
        var db = Path.Combine(profile, Engine.Persistence.SqlitePreferenceStore.FileName);
        byte[] before = File.ReadAllBytes(db);
        File.SetUnixFileMode(db, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // The folder loses write permission too, as SQLite creates its journal files beside the
        // database; execute stays so that the other user can still enter it.
        File.SetUnixFileMode(profile, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var home = Directory.CreateTempSubdirectory("ashfields-nobody-").FullName;
        // 0x1FF sets all nine permission bits (octal 777), since the folder belongs to root and
        // the game runs as another user.
        File.SetUnixFileMode(home, (UnixFileMode)0x1FF);

        using var game = Signals.LiveGame.Start(["--server", "--level", "ashfields", "--frames", "30"], profile, asUser: (65534, home));

        Assert.True(await game.WaitForExit(GameProcess.Deadline) == 0, game.Output);
        Assert.Contains($"Preference store at '{db}' cannot be saved to", game.Output);
        Assert.Contains("its 1 values were read", game.Output);
        Assert.Equal(before, File.ReadAllBytes(db));
    }
}
