/*
 * Records clip names in the order they are played, in place of real sound; the calls that change a
 * voice or the listener do nothing.
 */
using System.Numerics;
using Ashfields.Engine.Audio;

namespace Ashfields.Game.Tests.Combat;

/// <summary>An audio device that remembers the name of every clip a world played.</summary>
public sealed class HeardSounds : IAudioDevice
{
    int next;

    public List<string> Played { get; } = [];

    public float MasterVolume { get; set; } = 1f;

    public int Play(AudioClip clip, in AudioPlayback playback)
    {
        Played.Add(clip.Name);
        // The count rises before it is returned, so the first voice is 1.
        return ++next;
    }

    public void Update(int voice, in AudioPlayback playback)
    {
    }

    public void Pause(int voice, bool paused)
    {
    }

    public void Stop(int voice)
    {
    }

    public void SetListener(Vector3 position, Quaternion rotation)
    {
    }
}
