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
}
