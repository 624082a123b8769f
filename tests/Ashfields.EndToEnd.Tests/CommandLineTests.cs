/*
 * Checks how an argument list becomes launch options, what the game is then told, and how bad
 * input ends a run. Most tests call CommandLine.Parse in the test process and look at the pair it
 * returns: options with a null error, or null options with a message. One carries the options on
 * through GameBootSeam.ToGameOptions, and one saves and loads HostSettings in a temporary folder.
 * The last starts the built executable through GameProcess.Run, so it sees the real exit code and
 * standard error.
 */
namespace Ashfields.EndToEnd.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_reaches_the_launch_options()
    {
        var (o, error) = CommandLine.Parse([
            "--profile", "p", "--log", "l.log", "--width", "1600", "--height", "900", "--fullscreen", "--no-vsync", "--max-fps", "0",
            "--no-msaa", "--mute", "--frames", "12", "--screenshot", "s.png", "--script", "a.txt", "--fixed-dt", "0.016",
            "--channel", "overseas", "--age", "18", "--single", "--level", "Forest", "--port", "7000", "--max-players", "4", "--showcase", "500",
        ]);
        Assert.Null(error);
        // The whole object is compared, so a value stored in the wrong property fails as surely as
        // one that was dropped. Switches such as --no-vsync and --mute take no value and turn
        // their property false.
        Assert.Equal(new LaunchOptions
        {
            ProfileFolder = "p",
            LogPath = "l.log",
            Width = 1600,
            Height = 900,
            Fullscreen = true,
            VSync = false,
            FrameCap = 0,
            Antialias = false,
            Sound = false,
            Frames = 12,
            ScreenshotPath = "s.png",
            ScriptPath = "a.txt",
            FixedDelta = 0.016,
            Channel = "overseas",
            Age = 18,
            Single = true,
            Level = "Forest",
            Port = 7000,
            MaxPlayers = 4,
            Showcase = 500,
        }, o);
    }

    /// <summary>
    /// The last of two opposing switches wins: "--msaa --no-msaa" ends false, the same as an empty
    /// list.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--msaa" }, true)]
    [InlineData(new[] { "--msaa", "--no-msaa" }, false)]
    public void Edge_smoothing_is_off_unless_asked_for(string[] args, bool expected)
    {
        var (o, error) = CommandLine.Parse(args);
        Assert.Null(error);
        Assert.Equal(expected, o!.Antialias);
    }

    /// <summary>
    /// Each message is matched by a fragment, so the rest of its wording may change. In "--frames
    /// --single" the second option must not be swallowed as the value of the first. The channel
    /// with a line break matters because host settings are stored as key=value lines, where
    /// "a\nage=99" would read as a second setting.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--jump" }, "unknown option '--jump'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "--single" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "at least 1")]
    [InlineData(new[] { "--width", "wide" }, "not 'wide'")]
    [InlineData(new[] { "--fixed-dt", "5" }, "between 0 and 1")]
    [InlineData(new[] { "--channel", "a\nage=99" }, "letters, digits")]
    [InlineData(new[] { "--server" }, "--server needs --level NAME")]
    [InlineData(new[] { "--single" }, "--single needs --level NAME")]
    [InlineData(new[] { "--server", "--level", "Forest", "--connect", "h" }, "exclude each other")]
    [InlineData(new[] { "--port", "70000" }, "from 1 to 65535")]
    [InlineData(new[] { "--connect", "127.0.0.1:99999" }, "the port '99999' is not a number from 1 to 65535")]
    [InlineData(new[] { "--connect", "[::1" }, "opens a bracket")]
    [InlineData(new[] { "--connect", "bad host:7777" }, "'bad host' is not a host name")]
    [InlineData(new[] { "--start-at", "10,20,90" }, "developer tool: add --developer")]
    [InlineData(new[] { "--developer", "--start-at", "10,20" }, "X,Z,HEADING")]
    [InlineData(new[] { "--developer", "--start-at", "10,NaN,0" }, "needs numbers, not 'NaN'")]
    [InlineData(new[] { "--developer", "--start-at", "1e9,0,0" }, "within 10000 m")]
    [InlineData(new[] { "--developer", "--start-at", "1,2,3,4,0.1" }, "waits from 0.5 to 600 seconds")]
    [InlineData(new[] { "--developer", "--start-at", "1,2,3;4,x,6" }, "needs numbers, not 'x'")]
    public void A_bad_word_is_named(string[] args, string message)
    {
        var (o, error) = CommandLine.Parse(args);
        Assert.Null(o);
        Assert.Contains(message, error);
    }

    [Fact]
    public void A_developer_start_place_is_read_with_its_pitch_held_short_of_straight_up()
    {
        var (o, error) = CommandLine.Parse(["--developer", "--start-at", "318.5,-71,-47,120"]);
        Assert.Null(error);
        // The fourth number is the pitch, and 120 is cut to 89 rather than refused. The fifth, the
        // wait, was left out and becomes 0.5 seconds.
        Assert.Equal([new Game.Diagnostics.StartPlace(318.5f, -71f, -47f, 89f, 0.5f)], o!.StartAt!);
        // A semicolon separates places: the first gives all five numbers, while "5,6,7" gets pitch
        // 0 and wait 0.5.
        Assert.Equal([new(1f, 2f, 3f, 4f, 30f), new(5f, 6f, 7f, 0f, 0.5f)], CommandLine.Parse(["--developer", "--start-at", "1,2,3,4,30;5,6,7"]).Options!.StartAt!);
    }

    [Theory]
    [InlineData("--level Forest", "Forest", null, null, null)]
    [InlineData("--server --level Forest --port 9000", null, "Forest", null, 9000)]
    [InlineData("--connect 10.0.0.5:7777", null, null, "10.0.0.5", 7777)]
    [InlineData("--connect 10.0.0.5:7777 --port 8000", null, null, "10.0.0.5", 8000)]
    [InlineData("--connect ::1", null, null, "::1", null)]
    [InlineData("--connect [::1]:7000", null, null, "::1", 7000)]
    public void The_game_is_told_what_to_play_serve_or_join(string line, string? single, string? server, string? address, int? port)
    {
        var (o, error) = CommandLine.Parse(line.Split(' '));
        Assert.Null(error);
        var game = GameBootSeam.ToGameOptions(o!);
        Assert.Equal((single, server, address, port), (game.SingleLevel, game.ServerLevel, game.ConnectAddress, game.Port));
    }

    [Fact]
    public void Screenshot_alone_takes_the_thirtieth_frame_and_showcase_alone_sixty_cubes()
    {
        // --showcase stands last with no number after it, so its default of 60 applies;
        // --screenshot sets 30 frames because --frames is absent.
        var (o, _) = CommandLine.Parse(["--screenshot", "x.png", "--showcase"]);
        Assert.Equal((30, 60), (o!.Frames, o.Showcase));
    }

    [Fact]
    public void Host_settings_round_trip_through_the_profile_and_ignore_junk()
    {
        var dir = Directory.CreateTempSubdirectory("host").FullName;
        Assert.Equal(HostSettings.Default, HostSettings.Load(dir));
        new HostSettings("overseas", 18).Save(dir);
        Assert.Equal(new HostSettings("overseas", 18), HostSettings.Load(dir));
        // The empty channel, the negative age and the line without "=" each leave the defaults
        // alone, and reading goes on, so the later age=12 still counts.
        File.WriteAllText(Path.Combine(dir, HostSettings.FileName), "# edited\nchannel=\nage=-4\nnoise\nage=12\n");
        Assert.Equal(HostSettings.Default with { Age = 12 }, HostSettings.Load(dir));
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "Ashfields: unknown option '--bogus'")]
    [InlineData(new[] { "--connect", "127.0.0.1:99999" }, "Ashfields: --connect needs HOST or HOST:PORT ([IPv6]:PORT): the port '99999'")]
    [InlineData(new[] { "--script", "SCRIPT" }, "Script error: script.txt line 3: unknown key 'Hyperspace'")]
    public async Task Bad_options_and_scripts_exit_with_2_before_any_window_opens(string[] args, string message)
    {
        var script = GameProcess.WriteScript("frames 2\n# fine so far\ntap Hyperspace\n");
        // Attribute arguments must be constants, so "SCRIPT" stands in for the temporary path
        // until here. With no xvfb the game starts bare, and the error has to come without a
        // virtual display.
        var run = await GameProcess.Run(args.Select(a => a == "SCRIPT" ? script : a), xvfb: null, environment: null);
        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith(message, run.Stderr);
    }
}
