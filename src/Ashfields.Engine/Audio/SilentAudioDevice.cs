using System.Numerics;

namespace Ashfields.Engine.Audio;

/// <summary>
/// A device that plays nothing and accepts every call: for headless worlds, tests and machines without a
/// sound card. It keeps what it was asked, so tests can see it.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    readonly HashSet<int> voices = [];
    int next;

    public float MasterVolume { get; set; } = 1f;

    /// <summary>Voices started and not yet stopped.</summary>
    public int ActiveVoices => voices.Count;

    public int PlayCount { get; private set; }

    public Vector3 ListenerPosition { get; private set; }
    public Quaternion ListenerRotation { get; private set; } = Quaternion.Identity;

    public int Play(AudioClip clip, in AudioPlayback playback)
    {
        PlayCount++;
        next = next == int.MaxValue ? 1 : next + 1;
        voices.Add(next);
        return next;
    }

    public void Update(int voice, in AudioPlayback playback)
    {
    }

    public void Pause(int voice, bool paused)
    {
    }

    public void Stop(int voice) => voices.Remove(voice);

    public void SetListener(Vector3 position, Quaternion rotation)
    {
        ListenerPosition = position;
        ListenerRotation = rotation;
    }
}
