using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Input;

namespace Ashfields.Desktop.Scripting;

/// <summary>What the script asks of the host on one frame, besides input.</summary>
public sealed class ScriptRequests
{
    public List<string> Screenshots { get; } = [];
    public bool Quit { get; set; }

    /// <summary>The world's state report is to be written after this frame's update.</summary>
    public bool Report { get; set; }

    public void Clear()
    {
        Screenshots.Clear();
        Quit = false;
        Report = false;
    }
}

/// <summary>
/// Plays an <see cref="InputScript"/> into a world's input, one frame at a time. Commands run in order at
/// the start of a frame until one takes time: <c>wait</c> and <c>frames</c> hold the script, and a
/// <c>tap</c> or <c>click</c> presses on this frame and releases on the next. An <c>await</c> holds it
/// until its file appears (another process writes it) and then plays the file's commands in its place.
/// </summary>
public sealed class ScriptPlayer(InputScript script)
{
    readonly List<KeyCode> releaseNextFrame = [];
    readonly List<ScriptCommand> commands = [.. script.Commands];
    string? awaiting;
    int next;
    int framesLeft;
    double secondsLeft;
    bool waitingSeconds;

    public bool Finished => next >= commands.Count && framesLeft == 0 && !waitingSeconds && awaiting == null && releaseNextFrame.Count == 0;

    /// <summary>The line of the command that runs next (for messages).</summary>
    public int CurrentLine => next < commands.Count ? commands[next].Line : 0;

    /// <summary>Feeds this frame's scripted input; <paramref name="dt"/> is the frame's delta as given to the world.</summary>
    public void BeginFrame(InputState input, double dt, ScriptRequests requests)
    {
        requests.Clear();
        foreach (var key in releaseNextFrame)
        {
            input.SetKey(key, false);
        }
        releaseNextFrame.Clear();
        if (framesLeft > 0 && --framesLeft > 0)
        {
            return;
        }
        if (awaiting != null && !TakeAwaited(requests))
        {
            return;
        }
        if (waitingSeconds)
        {
            secondsLeft -= dt;
            if (secondsLeft > 1e-9)
            {
                return;
            }
            waitingSeconds = false;
        }
        while (next < commands.Count)
        {
            var c = commands[next++];
            switch (c.Op)
            {
                case ScriptOp.Wait:
                    if (c.Seconds > 0)
                    {
                        secondsLeft = c.Seconds;
                        waitingSeconds = true;
                        return;
                    }
                    break;
                case ScriptOp.Frames:
                    framesLeft = c.Frames;
                    return;
                case ScriptOp.KeyDown:
                    input.SetKey(c.Key, true);
                    break;
                case ScriptOp.KeyUp:
                    input.SetKey(c.Key, false);
                    break;
                case ScriptOp.Tap:
                    input.SetKey(c.Key, true);
                    releaseNextFrame.Add(c.Key);
                    return;
                case ScriptOp.Move:
                    input.MovePointer(c.Point);
                    break;
                case ScriptOp.Click:
                    input.MovePointer(c.Point);
                    input.SetKey(c.Key, true);
                    releaseNextFrame.Add(c.Key);
                    return;
                case ScriptOp.Type:
                    input.Type(c.Text);
                    break;
                case ScriptOp.Screenshot:
                    requests.Screenshots.Add(c.Text);
                    break;
                case ScriptOp.Report:
                    requests.Report = true;
                    break;
                case ScriptOp.Await:
                    awaiting = c.Text;
                    if (!TakeAwaited(requests))
                    {
                        return;
                    }
                    break;
                case ScriptOp.Quit:
                    requests.Quit = true;
                    next = commands.Count;
                    return;
            }
        }
    }

    /// <summary>
    /// Once the awaited file exists, its commands go in where the <c>await</c> stood; a file that does not
    /// parse ends the run, as a bad script does, with the reason in the log.
    /// </summary>
    bool TakeAwaited(ScriptRequests requests)
    {
        if (!File.Exists(awaiting))
        {
            return false;
        }
        var path = awaiting!;
        awaiting = null;
        try
        {
            commands.InsertRange(next, InputScript.Load(path).Commands);
            return true;
        }
        catch (Exception e) when (e is ScriptParseException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Script error: {e.Message}");
            requests.Quit = true;
            next = commands.Count;
            return false;
        }
    }
}
