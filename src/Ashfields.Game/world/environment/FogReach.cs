/*
 * Blends fog distances over a repeating day: the constructor checks the keys' order, Sample picks
 * the two keys round a time, and Between eases from one to the other.
 */
namespace Ashfields.Game.Environment;

/// <summary>How far the fog starts and ends across a day: keys of (time of day, start, end), eased between and wrapping at midnight's far side.</summary>
public sealed class FogReach
{
    readonly (float At, float Start, float End)[] keys;

    public FogReach(params (float At, float Start, float End)[] keys)
    {
        if (keys.Length == 0 || keys.Zip(keys.Skip(1)).Any(p => p.Second.At <= p.First.At) || keys.Any(k => k.At < 0f || k.At > 1f))
        {
            throw new ArgumentException("Fog keys need one or more times of day from 0 to 1, in order", nameof(keys));
        }
        this.keys = keys;
    }

    public (float Start, float End) Sample(float timer)
    {
        float t = float.IsFinite(timer) ? timer - MathF.Floor(timer) : 0f;
        // The last key, moved back a day, precedes the first: with keys at 0.25 and 0.75, time 0.1
        // lies 0.7 of the way from -0.25 to 0.25.
        var before = keys[^1] with { At = keys[^1].At - 1f };
        foreach (var key in keys)
        {
            if (key.At >= t)
            {
                return Between(before, key, t);
            }
            before = key;
        }
        return Between(before, keys[0] with { At = keys[0].At + 1f }, t);
    }

    static (float, float) Between((float At, float Start, float End) a, (float At, float Start, float End) b, float t)
    {
        // Keys at both 0 and 1 give two equal times when t is 0; taking b whole avoids dividing by
        // zero.
        float u = b.At > a.At ? Math.Clamp((t - a.At) / (b.At - a.At), 0f, 1f) : 1f;
        u = u * u * (3f - 2f * u);
        return (a.Start + (b.Start - a.Start) * u, a.End + (b.End - a.End) * u);
    }
}
