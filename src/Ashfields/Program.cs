/*
 * Starts the game process and settles its exit code. Main first checks the command line, the input
 * script, the display and the profile folder; a failure in any of them goes to standard error and
 * returns before a log, store or world is opened. The log sinks come next, and the rest runs
 * inside one try whose finally takes them away again. There the world receives its services, the
 * game is configured on it, and either the headless host or RunWindow runs the loop. The loop's
 * exit code is returned once the game has been shut down.
 */
using Ashfields.Desktop.Scripting;
using Ashfields.Desktop.Window;
using Ashfields.Engine.Assets;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Platform;
using Ashfields.Game.Core;
using Ashfields.Game.Host;
using Ashfields.Host;

namespace Ashfields;

public static class Program
{
    /// <summary>Exit codes: 0 a normal end, 1 no display or a failure while running, 2 a bad command line or script.</summary>
    public static int Main(string[] args)
    {
        // Null options mean the command line was refused, and error then holds the reason.
        var (options, error) = CommandLine.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine($"Ashfields: {error}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        InputScript? script = null;
        if (options.ScriptPath != null)
        {
            try
            {
                script = InputScript.Load(options.ScriptPath);
            }
            catch (ScriptParseException e)
            {
                Console.Error.WriteLine($"Script error: {e.Message}");
                return 2;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Script could not be read: {e.Message}");
                return 2;
            }
        }
        // test for a display before opening anything, so a headless machine gets one clear line
        if (!options.Server && !DisplayProbe.HasDisplay())
        {
            Console.Error.WriteLine(DisplayProbe.NoDisplayMessage);
            return 1;
        }

        string profile;
        try
        {
            profile = ProfileFolder.Resolve(options.ProfileFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // a file in the way, a path under a file, no right to create it: nothing has been written yet
            Console.Error.WriteLine($"Ashfields: the profile folder '{options.ProfileFolder}' cannot be used: {e.Message}");
            return 2;
        }
        var console = new ConsoleLogSink();
        // The default log lies in the profile folder, so the profile has to be resolved before the
        // log can be opened.
        var logPath = options.LogPath ?? Path.Combine(profile, "ashfields.log");
        // Stays null when the file cannot be opened; the run then goes on with the console alone,
        // and the cleanup below checks for it.
        FileLogSink? file = null;
        try
        {
            file = new FileLogSink(logPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Log file {logPath} could not be opened ({e.Message}): logging to the console only");
        }
        Log.AddSink(console);
        if (file != null)
        {
            Log.AddSink(file);
        }
        try
        {
            Log.Info($"Ashfields {App.Version}, profile {profile}");
            var host = HostSettings.Load(profile);
            // One option is enough to save both values: with a stored channel "oppo" and only Age
            // 12 given, the file then holds oppo and 12, and a later start without options reads
            // the same.
            if (options.Channel != null || options.Age != null)
            {
                host = host with { Channel = options.Channel ?? host.Channel, Age = options.Age ?? host.Age };
                host.Save(profile);
            }
            var content = ContentFolder();
            // The using declarations are disposed in reverse order, matchmaking first and the
            // store last, so the store outlives the world that offers it as a service. This
            // happens before the finally block, while the log sinks are still attached.
            using var store = new SqlitePreferenceStore(profile);
            using var world = new World { Label = "game" };
            world.MakeCurrent();
            world.SetService<IPreferenceStore>(store);
            world.AddSystem(new PreferenceCommitSystem());
            world.SetService(new ResourceLoader(content));
            world.SetService<IPlatformServices>(new Desktop.Platform.DesktopPlatform());
            // The callback runs on the signal's thread, so it only sets a flag and leaves the
            // stopping to the loop.
            using var stop = new StopSignals(() => world.QuitRequested = true);
            using var matchmaking = MatchmakingSetup.Install(world, options.MatchmakerAddress);
            GameBootSeam.Configure(world, options, host);
            if (store.Problem != null && world.GetService<IHostApplication>() is DesktopHostApplication desktop)
            {
                // the player sees why progress will not be kept, not only the log
                desktop.ShowNotice(Game.Shell.Localization.LocalizationManager.GetInstance.Text("lang.host.read_only"));
            }
            // Both conditions are needed: a stop signal during setup sets QuitRequested but no
            // exit code, and such a run must still go through the shutdown below.
            if (world.QuitRequested && world.ExitCode != 0)
            {
                // the game said why it cannot start; there is nothing to run or save
                return world.ExitCode;
            }
            // Frames limits either kind of run; the script and the content folder are handed only
            // to the windowed one.
            int exitCode = options.Server ? HeadlessHost.Run(world, stop, frames: options.Frames) : RunWindow(world, options, script, content);
            // Runs while the store and the matchmaking client are still open. An exception from
            // the loop skips it and ends in the catch with exit code 1.
            GameShutdown.Stop(world);
            return exitCode;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Ashfields stopped");
            return 1;
        }
        finally
        {
            // Comes before the sinks are removed, as anything it writes still needs them.
            Log.FlushRepeats();
            if (file != null)
            {
                // Detached before it is disposed, so that no log line is sent to a closed file.
                Log.RemoveSink(file);
                file.Dispose();
            }
            Log.RemoveSink(console);
        }
    }

    static int RunWindow(World world, LaunchOptions options, InputScript? script, string? content) =>
        DesktopHost.Run(world, new DesktopOptions
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            VSync = options.VSync,
            FrameCap = options.FrameCap,
            Antialias = options.Antialias,
            FixedDelta = options.FixedDelta,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            Script = script,
            Sound = options.Sound,
            ContentFolder = content,
        });

    /// <summary>The game's content beside the program, or in the source tree when run from it.</summary>
    static string? ContentFolder()
    {
        // A folder beside the program wins over the source tree.
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside))
        {
            return beside;
        }
        // Climbs from the program's folder to the root, where Parent is null. From
        // /work/src/Ashfields/bin/Debug it tries each level until /work, where
        // src/Ashfields.Game/content is found.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var source = Path.Combine(dir.FullName, "src", "Ashfields.Game", "content");
            if (Directory.Exists(source))
            {
                return source;
            }
        }
        return null;
    }
}
