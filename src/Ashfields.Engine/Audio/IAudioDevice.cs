using System.Numerics;

namespace Ashfields.Engine.Audio;

/// <summary>How one voice sounds: its level, speed, looping and where it is in the world.</summary>
/// <param name="SpatialBlend">0 plays flat (interface, music), 1 fully placed at <paramref name="Position"/>.</param>
public readonly record struct AudioPlayback(
    float Volume,
    float Pitch,
    bool Loop,
    float SpatialBlend,
    Vector3 Position,
    float MinDistance,
    float MaxDistance);

/// <summary>
/// The sound output a world plays through (the desktop's sound card, or silence). The engine decides what
/// plays and for how long; a device only renders voices. Implementations must accept every call, including
/// calls for voices that have already ended, without throwing.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Overall level from 0 to 1 applied to every voice.</summary>
    float MasterVolume { get; set; }

    /// <summary>Starts a voice and answers its handle, or 0 when it cannot play (the engine keeps time anyway).</summary>
    int Play(AudioClip clip, in AudioPlayback playback);

    /// <summary>New level, pitch, looping or position for a playing voice.</summary>
    void Update(int voice, in AudioPlayback playback);

    void Pause(int voice, bool paused);

    void Stop(int voice);

    /// <summary>Where the ears are, for placed voices; <see cref="SpatialAudio.Mix"/> turns that into gain and pan.</summary>
    void SetListener(Vector3 position, Quaternion rotation);
}
