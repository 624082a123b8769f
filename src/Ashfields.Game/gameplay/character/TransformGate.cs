using System.Numerics;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Game.Character;

/// <summary>What the host does with one report of a character's place.</summary>
public enum TransformVerdict
{
    /// <summary>The report was reached within the budget: the character stands where it says.</summary>
    Taken,

    /// <summary>
    /// The report was further than the budget allows this moment: the character goes as far towards it as
    /// the budget reaches and the rest follows as time passes. Late reports arriving in a bunch land here;
    /// the owner is left alone.
    /// </summary>
    Trailing,

    /// <summary>Over the report rate: the report is not read; the next one carries the whole place anyway.</summary>
    Dropped,

    /// <summary>Not a place (not finite), or further ahead than any late delivery explains: the owner is put back.</summary>
    Refused,
}

/// <summary>
/// The host's check of the places an owner reports for its character. Movement is paid from a budget that
/// refills with the time the host has seen pass, at the character's top speed (with some tolerance), and
/// holds at most a small burst; reports beyond the budget move the character only as far as the budget
/// reaches, so any number of reports in one frame moves it no further than the burst. A report that runs
/// further ahead of the host's place than a few seconds at top speed is refused and the owner is put back:
/// an honest client whose reports were held up and arrive together is only ever trailed, never put back.
/// Reports are also limited per second, the surplus dropped unread.
/// Every character has its own: [Serializable] makes a copy of the character template copy it too.
/// </summary>
[Serializable]
public sealed class TransformGate
{
    /// <summary>How much faster than its top speed the budget lets a character go, so a trailing one catches up.</summary>
    public float SpeedTolerance = 1.5f;

    /// <summary>Seconds of movement at top speed the budget can hold: the burst allowed at once.</summary>
    public float BurstSeconds = 0.5f;

    /// <summary>Distance, world units, the budget holds beyond its seconds: a step, a slope, the first report.</summary>
    public float BurstSlack = 1f;

    /// <summary>Fastest fall, world units per second; falls are paid from a budget of their own.</summary>
    public float MaxFallSpeed = 30f;

    /// <summary>Seconds at top speed (or falling) a report may run ahead of the host's place before the owner is put back.</summary>
    public float LagSeconds = 5f;

    /// <summary>Reports read per second on average; the rest are dropped.</summary>
    public float MaxReportsPerSecond = 20f;

    /// <summary>Reports that may be read at once after a quiet spell (a held-up bunch).</summary>
    public float ReportBurst = 40f;

    Vector3 lastPosition;
    double lastTime;
    float acrossBudget;
    float fallBudget;
    float reportTokens;
    bool full = true;

    /// <summary>Where the host has the character now.</summary>
    public Vector3 LastAccepted => lastPosition;

    /// <summary>
    /// Starts counting from <paramref name="position"/> at <paramref name="now"/> (spawn, placement): the
    /// budgets and the report allowance start full.
    /// </summary>
    public void Reset(Vector3 position, double now)
    {
        lastPosition = position;
        lastTime = now;
        full = true;
        reportTokens = ReportBurst;
    }

    /// <summary>
    /// Reads a report of <paramref name="position"/> at host time <paramref name="now"/> for a character whose
    /// top speed is <paramref name="topSpeed"/>; <see cref="LastAccepted"/> is then the place the host takes.
    /// <paramref name="reason"/> says why a report was refused or dropped.
    /// </summary>
    public TransformVerdict Accept(Vector3 position, float rotationY, double now, float topSpeed, out string reason)
    {
        float elapsed = (float)Math.Max(0.0, now - lastTime);
        lastTime = Math.Max(lastTime, now);
        float acrossRate = (float.IsFinite(topSpeed) ? MathF.Max(0f, topSpeed) : 0f) * SpeedTolerance;
        float acrossCap = acrossRate * BurstSeconds + BurstSlack;
        float fallCap = MaxFallSpeed * BurstSeconds + BurstSlack;
        if (full)
        {
            acrossBudget = acrossCap;
            fallBudget = fallCap;
            full = false;
        }
        else
        {
            acrossBudget = MathF.Min(acrossCap, acrossBudget + acrossRate * elapsed);
            fallBudget = MathF.Min(fallCap, fallBudget + MaxFallSpeed * elapsed);
        }
        reportTokens = MathF.Min(ReportBurst, reportTokens + MaxReportsPerSecond * elapsed);

        if (reportTokens < 1f)
        {
            reason = "it sends more reports a second than the host reads";
            return TransformVerdict.Dropped;
        }
        reportTokens -= 1f;
        if (!MathX.IsFinite(position) || !float.IsFinite(rotationY))
        {
            reason = "the position or heading is not a finite number";
            return TransformVerdict.Refused;
        }

        var step = position - lastPosition;
        // climbing is paid like walking; falling from its own budget
        float acrossCost = new Vector2(step.X, step.Z).Length() + MathF.Max(0f, step.Y);
        float fallCost = MathF.Max(0f, -step.Y);
        if (acrossCost - acrossBudget > acrossRate * LagSeconds + BurstSlack || fallCost - fallBudget > MaxFallSpeed * LagSeconds + BurstSlack)
        {
            reason = $"it moved {step.Length():0.##} in {elapsed:0.###} s, further than its speed allows";
            return TransformVerdict.Refused;
        }
        float share = 1f;
        if (acrossCost > acrossBudget)
        {
            share = acrossBudget / acrossCost;
        }
        if (fallCost > fallBudget)
        {
            share = MathF.Min(share, fallBudget / fallCost);
        }
        acrossBudget -= acrossCost * share;
        fallBudget -= fallCost * share;
        if (share >= 1f)
        {
            lastPosition = position;
            reason = "";
            return TransformVerdict.Taken;
        }
        lastPosition += step * share;
        reason = ""; // a common case for a client on a slow link: nothing to say, nothing allocated
        return TransformVerdict.Trailing;
    }
}
