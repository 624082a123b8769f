using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Timing;

namespace Ashfields.Engine.Audio;

/// <summary>
/// Sound in the world being stepped. Without a device service the world plays through a
/// <see cref="SilentAudioDevice"/>. (Engine code inside <c>Ashfields.Engine</c> names this class
/// <c>Audio.Audio</c>, the namespace shadowing it.)
/// </summary>
public static class Audio
{
    static World World => World.Current ?? throw new InvalidOperationException("No current world.");

    public static IAudioDevice DeviceOf(World world) => world.EnsureService<IAudioDevice>(static () => new SilentAudioDevice());

    public static IAudioDevice Device => DeviceOf(World);

    public static float MasterVolume
    {
        get => Device.MasterVolume;
        set => Device.MasterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once, placed at <paramref name="position"/>, on a temporary object that
    /// removes itself after the clip's length (counted in scaled time, so the length is multiplied by the
    /// time scale, at least 0.01).
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null)
        {
            return null;
        }
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.SpatialBlend = 1f;
        source.Volume = volume;
        source.Play();
        GameObject.Destroy(go, clip.Length * Math.Max(0.01f, Time.Scale));
        return source;
    }
}
