using System.Numerics;
using Ashfields.Engine.Audio;
using Ashfields.Engine.Diagnostics;
using Raylib_cs;

namespace Ashfields.Desktop.Audio;

/// <summary>
/// Plays the engine's voices on the sound card. Each clip is loaded once; each voice is an alias of its
/// clip's sound, so one clip can sound several times at once. Placed voices get their gain and pan from
/// <see cref="SpatialAudio.Mix"/> against the listener. Looping voices restart in <see cref="Pump"/>.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    readonly Dictionary<AudioClip, Sound> clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Voice> voices = [];
    readonly List<int> ended = [];
    Vector3 listenerPosition;
    Quaternion listenerRotation = Quaternion.Identity;
    float masterVolume = 1f;
    int next;

    sealed class Voice(Sound sound, AudioPlayback playback)
    {
        public Sound Sound = sound;
        public AudioPlayback Playback = playback;
        public bool Paused;
    }

    RaylibAudioDevice()
    {
    }

    /// <summary>Opens the sound card; null when there is none (the caller falls back to silence).</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        if (!SoundOutputMayExist())
        {
            Log.Info("No sound device: playing silently");
            return null;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                return new RaylibAudioDevice();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"Sound is off: {e.Message}");
            return null;
        }
        Log.Info("No sound device: playing silently");
        return null;
    }

    /// <summary>
    /// On Linux, false when there is neither a sound card nor a sound server, so a headless machine does not
    /// fill the log with the sound library's failed attempts.
    /// </summary>
    static bool SoundOutputMayExist()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        try
        {
            var cards = File.Exists("/proc/asound/cards") ? File.ReadAllText("/proc/asound/cards") : "";
            bool card = cards.Length > 0 && !cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            bool server = Environment.GetEnvironmentVariable("PULSE_SERVER") != null
                || (runtime != null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))));
            return card || server;
        }
        catch (IOException)
        {
            return true;
        }
    }

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            Raylib.SetMasterVolume(masterVolume);
        }
    }

    public int Play(AudioClip clip, in AudioPlayback playback)
    {
        if (!TryClip(clip, out var source))
        {
            return 0;
        }
        var alias = Raylib.LoadSoundAlias(source);
        next = next == int.MaxValue ? 1 : next + 1;
        var voice = new Voice(alias, playback);
        voices[next] = voice;
        Apply(voice);
        Raylib.PlaySound(alias);
        return next;
    }

    public void Update(int voice, in AudioPlayback playback)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.Playback = playback;
            Apply(v);
        }
    }

    public void Pause(int voice, bool paused)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Paused == paused)
        {
            return;
        }
        v.Paused = paused;
        if (paused)
        {
            Raylib.PauseSound(v.Sound);
        }
        else
        {
            Raylib.ResumeSound(v.Sound);
        }
    }

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v))
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    public void SetListener(Vector3 position, Quaternion rotation)
    {
        listenerPosition = position;
        listenerRotation = rotation;
        foreach (var v in voices.Values)
        {
            if (v.Playback.SpatialBlend > 0f)
            {
                Apply(v);
            }
        }
    }

    /// <summary>Once a frame: restarts looping voices that reached their end and frees finished ones.</summary>
    public void Pump()
    {
        ended.Clear();
        foreach (var (id, v) in voices)
        {
            if (v.Paused || Raylib.IsSoundPlaying(v.Sound))
            {
                continue;
            }
            if (v.Playback.Loop)
            {
                Raylib.PlaySound(v.Sound);
            }
            else
            {
                ended.Add(id);
            }
        }
        foreach (int id in ended)
        {
            Stop(id);
        }
    }

    void Apply(Voice v)
    {
        var (gain, pan) = SpatialAudio.Mix(v.Playback, listenerPosition, listenerRotation);
        Raylib.SetSoundVolume(v.Sound, Math.Clamp(gain, 0f, 1f));
        Raylib.SetSoundPitch(v.Sound, Math.Clamp(v.Playback.Pitch, 0.05f, 4f));
        // the library's pan runs from 1 (left) through 0.5 (centre) to 0 (right)
        Raylib.SetSoundPan(v.Sound, Math.Clamp(0.5f - pan * 0.5f, 0f, 1f));
    }

    bool TryClip(AudioClip clip, out Sound sound)
    {
        if (clips.TryGetValue(clip, out sound))
        {
            return sound.FrameCount > 0;
        }
        sound = Load(clip);
        clips[clip] = sound;
        if (sound.FrameCount == 0)
        {
            Log.WarningOnce("clip:" + clip.Name, $"Sound '{clip.Name}' could not be loaded");
        }
        return sound.FrameCount > 0;
    }

    static Sound Load(AudioClip clip)
    {
        if (clip.Samples.Length < clip.Channels)
        {
            return default;
        }
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(clip.Samples.Length / clip.Channels), // frames, despite the name
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // the library copies the samples into its own buffer
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        foreach (int id in voices.Keys.ToArray())
        {
            Stop(id);
        }
        foreach (var s in clips.Values)
        {
            if (s.FrameCount > 0)
            {
                Raylib.UnloadSound(s);
            }
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
