using Ashfields.Desktop.Audio;
using Ashfields.Desktop.Input;
using Ashfields.Desktop.Platform;
using Ashfields.Desktop.Rendering;
using Ashfields.Desktop.Scripting;
using Ashfields.Desktop.Text;
using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Gui;
using Ashfields.Engine.Input;
using Ashfields.Engine.Platform;
using Ashfields.Engine.UI;
using Raylib_cs;

namespace Ashfields.Desktop.Window;

/// <summary>
/// Runs a world in a window: each frame feeds the world's input from the keyboard and mouse (or a script),
/// steps the world, draws the 3D scene, runs the GUI pass, draws the UI and then the GUI on top, and ends
/// the frame. The loop ends when the window closes, the game quits, the script quits or the frame count is
/// reached.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    readonly World world;
    readonly DesktopOptions options;
    readonly InputState input;
    readonly RaylibInput keyboardAndMouse = new();
    readonly ScriptPlayer? script;
    readonly ScriptRequests requests = new();
    readonly Screenshot screenshot = new();
    readonly TextureCache textures = new();
    readonly FontAtlas font;
    readonly SceneRenderer scene;
    readonly UiPainter painter;
    readonly RaylibAudioDevice? audio;
    long frame;
    bool screenshotFailed;

    DesktopHost(World world, DesktopOptions options)
    {
        this.world = world;
        this.options = options;
        input = world.GetService<InputState>() ?? new InputState();
        world.SetService(input);
        if (world.GetService<IPlatformServices>() == null)
        {
            world.SetService<IPlatformServices>(new DesktopPlatform());
        }
        world.SetService<IDisplay>(new RaylibDisplay());
        script = options.Script != null ? new ScriptPlayer(options.Script) : null;
        font = new FontAtlas(FontAtlas.ShippedFontFiles(AppContext.BaseDirectory));
        var startSet = GlyphSources.Base();
        int files = GlyphSources.AddContentFolder(startSet, options.ContentFolder);
        // the sizes most text uses; other sizes fill in as they are drawn
        font.Preload(startSet, FontAtlas.SizeIndex(14));
        font.Preload(startSet, FontAtlas.SizeIndex(20));
        font.FrameBudget = int.MaxValue;
        font.Flush();
        font.FrameBudget = 400;
        Log.Info($"Font atlas: {font.GlyphCount} glyphs from {files} content files");
        world.SetService<IFontMetrics>(font);
        scene = new SceneRenderer(textures);
        painter = new UiPainter(textures, font);
        if (options.Sound && world.GetService<IAudioDevice>() is null or SilentAudioDevice)
        {
            // without a sound card the world keeps its silent device
            audio = RaylibAudioDevice.TryOpen();
            if (audio != null)
            {
                world.SetService<IAudioDevice>(audio);
            }
        }
    }

    /// <summary>Frames run so far.</summary>
    public long Frame => frame;

    public World World => world;
    public SceneRenderer Scene => scene;

    /// <summary>
    /// Opens the window and runs <paramref name="world"/> until it ends. Returns the process exit code: 0 for a
    /// normal end, 1 when there is no display or no window, or a screenshot could not be saved.
    /// </summary>
    public static int Run(World world, DesktopOptions options, Action<DesktopHost>? eachFrame = null)
    {
        if (!DisplayProbe.HasDisplay())
        {
            Console.Error.WriteLine(DisplayProbe.NoDisplayMessage);
            return 1;
        }
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        if (options.Antialias)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(320, options.Width), Math.Max(200, options.Height), options.Title);
        DisplayProbe.Release();
        if (!Raylib.IsWindowReady())
        {
            // closing a window that never opened would crash inside the library: just leave
            Console.Error.WriteLine("Could not open a window");
            return 1;
        }
        try
        {
            // Escape belongs to the game's menus, not to closing the window
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(640, 360);
            Raylib.SetTargetFPS(Math.Max(0, options.FrameCap));
            if (options.Fullscreen)
            {
                Raylib.ToggleBorderlessWindowed();
            }
            using var host = new DesktopHost(world, options);
            return host.Loop(eachFrame);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    int Loop(Action<DesktopHost>? eachFrame)
    {
        while (!Raylib.WindowShouldClose() && !world.QuitRequested)
        {
            frame++;
            double dt = options.FixedDelta ?? Raylib.GetFrameTime();
            FeedInput(dt);
            world.Step(dt);
            if (requests.Report && world.GetService<IStateReport>() is { } report)
            {
                using (world.Enter())
                {
                    report.WriteReport();
                }
            }
            keyboardAndMouse.ApplyCursor(input);
            bool lastFrame = options.Frames is { } n && frame >= n;
            bool capture = requests.Screenshots.Count > 0 || (lastFrame && options.ScreenshotPath != null);
            DrawFrame(capture);
            if (capture)
            {
                SaveScreenshots(lastFrame);
            }
            world.EndFrame();
            font.Flush();
            audio?.Pump();
            eachFrame?.Invoke(this);
            if (requests.Quit || lastFrame)
            {
                break;
            }
        }
        Log.Info($"Stopped after {frame} frames");
        return screenshotFailed ? 1 : 0;
    }

    void FeedInput(double dt)
    {
        input.BeginFrame();
        RaylibInput.UpdateScreen(input);
        if (script != null)
        {
            // a replay hears only its script, so it runs the same on every machine
            script.BeginFrame(input, dt, requests);
        }
        else
        {
            requests.Clear();
            keyboardAndMouse.Feed(input);
        }
        if (RaylibInput.FullscreenToggleRequested())
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    void DrawFrame(bool capture)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        if (capture)
        {
            screenshot.Begin(w, h);
        }
        try
        {
            scene.Draw(world, w, h);
        }
        catch (Exception e)
        {
            // a broken renderer costs its picture, not the game
            Log.WarningOnce("draw-3d:" + e.GetType().Name, $"Drawing the scene failed: {e.GetType().Name}: {e.Message}");
        }
        world.RunGui();
        try
        {
            var ui = world.GetSystem<UISystem>();
            var gui = world.GetSystem<GuiSystem>();
            // letters never drawn at their size before, and those the layout just measured, go into the
            // atlas texture now, so no text shows with gaps on its first frame
            if (ui != null)
            {
                font.WarmUp(ui.DrawList);
            }
            if (gui != null)
            {
                font.WarmUp(gui.DrawList);
            }
            font.UploadIfChanged();
            if (ui != null)
            {
                painter.Draw(ui.DrawList, h);
            }
            if (gui != null)
            {
                painter.Draw(gui.DrawList, h);
            }
        }
        catch (Exception e)
        {
            Log.WarningOnce("draw-ui:" + e.GetType().Name, $"Drawing the interface failed: {e.GetType().Name}: {e.Message}");
        }
        if (capture)
        {
            screenshot.End();
        }
        Raylib.EndDrawing();
    }

    void SaveScreenshots(bool lastFrame)
    {
        foreach (var path in requests.Screenshots)
        {
            screenshotFailed |= !screenshot.Save(path);
        }
        if (lastFrame && options.ScreenshotPath != null)
        {
            screenshotFailed |= !screenshot.Save(options.ScreenshotPath);
        }
    }

    public void Dispose()
    {
        if (audio != null)
        {
            if (world.GetService<IAudioDevice>() == audio)
            {
                world.SetService<IAudioDevice>(new SilentAudioDevice());
            }
            audio.Dispose();
        }
        scene.Dispose();
        textures.Dispose();
        screenshot.Dispose();
        if (world.GetService<IFontMetrics>() == font)
        {
            world.SetService<IFontMetrics>(null);
        }
        font.Dispose();
    }
}
