using System.Numerics;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.Audio;

/// <summary>Gain and stereo pan of a placed voice as heard from the listener; devices call it per voice.</summary>
public static class SpatialAudio
{
    /// <summary>
    /// Full level within <c>MinDistance</c>; beyond it the level falls with distance (min / d) and fades
    /// out to silence at <c>MaxDistance</c>. Pan is -1 (left) to 1 (right) of the listener's facing. The
    /// spatial blend mixes between flat (gain 1, centred) and placed.
    /// </summary>
    public static (float Gain, float Pan) Mix(in AudioPlayback p, Vector3 listenerPosition, Quaternion listenerRotation)
    {
        float blend = MathX.Clamp01(p.SpatialBlend);
        float volume = MathX.Clamp01(p.Volume);
        if (blend <= 0f)
        {
            return (volume, 0f);
        }
        var offset = p.Position - listenerPosition;
        float d = offset.Length();
        float min = MathF.Max(p.MinDistance, 1e-3f);
        float max = MathF.Max(p.MaxDistance, min);
        float placed = d <= min ? 1f
            : d >= max ? 0f
            : min / d * MathX.Clamp01((max - d) / (max - min));
        float pan = d > 1e-5f ? Vector3.Dot(offset / d, Vector3.Transform(Vector3.UnitX, listenerRotation)) : 0f;
        return (volume * (1f - blend + blend * placed), pan * blend);
    }
}
