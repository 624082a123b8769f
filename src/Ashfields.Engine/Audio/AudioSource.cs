using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.Audio;

/// <summary>
/// Plays clips from its object. The engine keeps each voice's time itself, on the world's unscaled clock
/// (sound goes on while the game is paused, as the device would play it), so a headless world answers
/// <see cref="IsPlaying"/> exactly: a non-looping clip stops once its length has elapsed at its pitch.
/// Disabling the source stops it; enabling it plays the clip again when <see cref="PlayOnAwake"/> is set.
/// </summary>
public sealed class AudioSource : Behaviour
{
    struct OneShot
    {
        public int Voice;
        public double End;
        public float VolumeScale;
    }

    List<OneShot> oneShots = [];
    AudioSystem? system;
    float volume = 1f;
    float pitch = 1f;
    float spatialBlend;
    float minDistance = 1f;
    float maxDistance = 500f;
    bool loop;
    bool mute;
    int voice;
    bool playing;
    bool paused;
    double segmentStart;
    double playedBefore;
    bool dirty;
    int pushedTransformVersion = -1;
    int pushedMixVersion;
    AudioBus bus;

    public AudioClip? Clip { get; set; }

    /// <summary>Starts <see cref="Clip"/> whenever the source becomes enabled and active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public float Volume
    {
        get => volume;
        set => Change(ref volume, float.IsFinite(value) ? MathX.Clamp01(value) : volume);
    }

    /// <summary>Playback speed from 0 (held) to 3; it also shortens or lengthens how long a clip plays.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            Rebase();
            Change(ref pitch, float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : pitch);
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            if (loop && !value && Clip is { Length: > 0f } c)
            {
                // leaving a loop keeps the position inside the current pass
                Rebase();
                playedBefore %= c.Length;
            }
            Change(ref loop, value);
        }
    }

    /// <summary>The bus whose level this source plays at (effects unless it is music).</summary>
    public AudioBus Bus
    {
        get => bus;
        set => Change(ref bus, value);
    }

    public bool Mute
    {
        get => mute;
        set => Change(ref mute, value);
    }

    /// <summary>0 plays flat (interface, music), 1 places the sound at the object.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => Change(ref spatialBlend, float.IsFinite(value) ? MathX.Clamp01(value) : spatialBlend);
    }

    public float MinDistance
    {
        get => minDistance;
        set => Change(ref minDistance, float.IsFinite(value) ? Math.Max(0f, value) : minDistance);
    }

    public float MaxDistance
    {
        get => maxDistance;
        set => Change(ref maxDistance, float.IsFinite(value) ? Math.Max(0f, value) : maxDistance);
    }

    /// <summary>True while the clip or a one-shot is sounding; false when paused, stopped or run out.</summary>
    public bool IsPlaying
    {
        get
        {
            RetireFinished(Now);
            return (playing && !paused) || oneShots.Count > 0;
        }
    }

    public bool IsPaused => playing && paused;

    /// <summary>Seconds into the clip (within the current pass when looping).</summary>
    public float PlaybackTime
    {
        get
        {
            if (!playing || Clip is not { } c)
            {
                return 0f;
            }
            double t = RawTime(Now);
            return (float)(loop && c.Length > 0f ? t % c.Length : Math.Min(t, c.Length));
        }
        set
        {
            if (playing && float.IsFinite(value))
            {
                playedBefore = Math.Max(0f, value);
                segmentStart = Now;
            }
        }
    }

    double Now => World?.Clock.UnscaledTime ?? 0;

    /// <summary>Plays <see cref="Clip"/> from the start; on a paused source, resumes it.</summary>
    public void Play()
    {
        if (paused && playing)
        {
            UnPause();
            return;
        }
        if (Clip == null || !CanPlay("Play"))
        {
            return;
        }
        StopMain();
        playing = true;
        paused = false;
        playedBefore = 0;
        segmentStart = Now;
        voice = DevicePlay(Clip, Playback(1f));
        MarkPushed();
    }

    public void Stop()
    {
        StopMain();
        var device = Device;
        foreach (var shot in oneShots)
        {
            device?.Stop(shot.Voice);
        }
        oneShots.Clear();
    }

    /// <summary>Holds the clip where it is (one-shots play out).</summary>
    public void Pause()
    {
        if (!playing || paused)
        {
            return;
        }
        Rebase();
        paused = true;
        Device?.Pause(voice, true);
    }

    public void UnPause()
    {
        if (!playing || !paused)
        {
            return;
        }
        paused = false;
        segmentStart = Now;
        Device?.Pause(voice, false);
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever the source plays, at this source's settings.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !CanPlay("PlayOneShot"))
        {
            return;
        }
        float scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
        double duration = pitch > 0f ? clip.Length / pitch : double.PositiveInfinity;
        var shot = new OneShot { Voice = DevicePlay(clip, Playback(scale) with { Loop = false }), End = Now + duration, VolumeScale = scale };
        oneShots.Add(shot);
    }

    protected internal override void OnEnable()
    {
        system = World!.EnsureSystem<AudioSystem>();
        system.Add(this);
        if (PlayOnAwake && Clip != null)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Stop();
        system?.Remove(this);
        system = null;
    }

    private protected override void ResetAfterClone()
    {
        base.ResetAfterClone();
        oneShots = [];
        system = null;
        voice = 0;
        playing = false;
        paused = false;
        pushedTransformVersion = -1;
    }

    /// <summary>Once a frame, after every LateUpdate: ends run-out voices and tells the device what moved or changed.</summary>
    internal void Refresh(IAudioDevice device)
    {
        RetireFinished(Now);
        bool moved = spatialBlend > 0f && Transform.Version != pushedTransformVersion;
        bool remixed = system != null && system.Mix.Version != pushedMixVersion;
        if (!dirty && !moved && !remixed)
        {
            return;
        }
        if (playing)
        {
            device.Update(voice, Playback(1f));
        }
        foreach (var shot in oneShots)
        {
            device.Update(shot.Voice, Playback(shot.VolumeScale) with { Loop = false });
        }
        MarkPushed();
    }

    internal void StopVoices() => Stop();

    IAudioDevice? Device => World is { } w ? Audio.DeviceOf(w) : null;

    AudioPlayback Playback(float volumeScale) =>
        new(mute ? 0f : volume * volumeScale * (system?.Mix[bus] ?? 1f), pitch, loop, spatialBlend, Transform.Position, minDistance, maxDistance);

    void MarkPushed()
    {
        dirty = false;
        pushedTransformVersion = Transform.Version;
        pushedMixVersion = system?.Mix.Version ?? 0;
    }

    bool CanPlay(string call)
    {
        if (IsActiveAndEnabled)
        {
            return true;
        }
        Log.WarningOnce("audio-disabled:" + call, $"AudioSource.{call} on '{Name}' ignored: the source is disabled or inactive");
        return false;
    }

    int DevicePlay(AudioClip clip, in AudioPlayback playback)
    {
        try
        {
            return Device?.Play(clip, playback) ?? 0;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Playing '{clip.Name}' on '{Name}'");
            return 0;
        }
    }

    double RawTime(double now) => paused ? playedBefore : playedBefore + (now - segmentStart) * pitch;

    void Rebase()
    {
        if (playing && !paused)
        {
            double now = Now;
            playedBefore = RawTime(now);
            segmentStart = now;
        }
    }

    void RetireFinished(double now)
    {
        if (playing && !paused && !loop && (Clip == null || RawTime(now) >= Clip.Length))
        {
            StopMain();
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            if (oneShots[i].End <= now)
            {
                Device?.Stop(oneShots[i].Voice);
                oneShots.RemoveAt(i);
            }
        }
    }

    void StopMain()
    {
        if (playing && voice != 0)
        {
            Device?.Stop(voice);
        }
        playing = false;
        paused = false;
        voice = 0;
    }

    void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            dirty = true;
        }
    }
}
