using Ashfields.Engine.Input;

namespace Ashfields.Desktop.Scripting;

/// <summary>What the script asks of the host on one frame, besides input.</summary>
public sealed class ScriptRequests
{
    public List<string> Screenshots { get; } = [];
    public bool Quit { get; set; }

    public void Clear()
    {
        Screenshots.Clear();
        Quit = false;
    }
}

/// <summary>
/// Plays an <see cref="InputScript"/> into a world's input, one frame at a time. Commands run in order at
/// the start of a frame until one takes time: <c>wait</c> and <c>frames</c> hold the script, and a
/// <c>tap</c> or <c>click</c> presses on this frame and releases on the next.
/// </summary>
public sealed class ScriptPlayer(InputScript script)
{
    readonly List<KeyCode> releaseNextFrame = [];
    int next;
    int framesLeft;
    double secondsLeft;
    bool waitingSeconds;

    public bool Finished => next >= script.Commands.Count && framesLeft == 0 && !waitingSeconds && releaseNextFrame.Count == 0;

    /// <summary>The line of the command that runs next (for messages).</summary>
    public int CurrentLine => next < script.Commands.Count ? script.Commands[next].Line : 0;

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
        if (waitingSeconds)
        {
            secondsLeft -= dt;
            if (secondsLeft > 1e-9)
            {
                return;
            }
            waitingSeconds = false;
        }
        while (next < script.Commands.Count)
        {
            var c = script.Commands[next++];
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
                case ScriptOp.Quit:
                    requests.Quit = true;
                    next = script.Commands.Count;
                    return;
            }
        }
    }
}
