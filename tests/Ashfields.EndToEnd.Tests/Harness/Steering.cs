using System.Numerics;

namespace Ashfields.EndToEnd.Tests.Harness;

/// <summary>
/// Steering a windowed game by its reports: give it a step that ends with "report", read where its view is,
/// turn it towards a place and walk a little, again, until it stands near enough. The pointer starts in the
/// middle of the window; a pixel of pointer movement turns the body 0.2 degrees.
/// </summary>
public sealed class Steering(LiveGame game, TimeSpan deadline)
{
    public const float TurnPerPixel = 0.2f;

    /// <summary>Where the pointer is, in pixels from the window's left and top.</summary>
    public float PointerX { get; private set; } = 640f;

    public float PointerY { get; private set; } = 360f;

    /// <summary>Takes the pointer to be at <paramref name="x"/> after a step that moved it by itself, looking level again at the next turn.</summary>
    public void Reset(float x) => PointerX = x;

    /// <summary>The last report this game wrote of its own view.</summary>
    public Report? Seen { get; private set; }

    /// <summary>Gives the game its next step and waits for the report of its own view that the step ends with.</summary>
    public async Task<Report> Report(string commands)
    {
        int from = game.Lines.Count;
        game.Steer(commands + "\nreport");
        Seen = await WaitForReport(game, r => r.ViewOf != null, "its own view", deadline, from);
        return Seen;
    }

    /// <summary>The step's commands that turn the view to face <paramref name="target"/> and tilt it to <paramref name="pitchDown"/> degrees below the horizon.</summary>
    public string Face(Vector3 target, float pitchDown = 0f)
    {
        var seen = Seen ?? throw new InvalidOperationException("no report yet");
        PointerX += Turn(seen.ViewHeading, seen.Eye, target) / TurnPerPixel;
        PointerY = 360f + pitchDown / TurnPerPixel;
        return $"move {PointerX:0} {PointerY:0}\nframes 2";
    }

    /// <summary>Walks towards <paramref name="target"/> a little at a time until the view is within <paramref name="near"/> of it across the ground.</summary>
    public async Task<Report> WalkTo(Vector3 target, float near, int rounds = 40)
    {
        var seen = Seen ?? await Report("frames 2");
        for (int round = 0; round < rounds && Flat(seen.Eye - target) > near; round++)
        {
            float walk = Math.Clamp((Flat(seen.Eye - target) - near) / 3f, 0.15f, 1f);
            seen = await Report($"{Face(target)}\nkey down W\nwait {walk:0.00}\nkey up W\nwait 0.3");
        }
        Assert.True(Flat(seen.Eye - target) <= near, $"{game.Name} did not get within {near} m of {target}: {seen}");
        return seen;
    }

    public static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>The turn, in degrees and wrapped to half a circle, from <paramref name="heading"/> to face <paramref name="to"/>.</summary>
    public static float Turn(float heading, Vector3 from, Vector3 to)
    {
        float bearing = MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180f / MathF.PI;
        float turn = (bearing - heading) % 360f;
        return turn > 180f ? turn - 360f : turn < -180f ? turn + 360f : turn;
    }

    /// <summary>Waits for a whole report, printed from line <paramref name="from"/> on, that satisfies the condition.</summary>
    public static async Task<Report> WaitForReport(LiveGame peer, Func<Report, bool> condition, string what, TimeSpan deadline, int from = 0)
    {
        Report? found = null;
        await peer.WaitFor(_ =>
        {
            found = CharacterReports.Read(peer.Lines, from).FirstOrDefault(condition);
            return found != null;
        }, $"a report with {what}", deadline, from);
        return found!;
    }
}
