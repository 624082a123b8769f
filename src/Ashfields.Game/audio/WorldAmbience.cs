using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Engine.Timing;

namespace Ashfields.Game.Audio;

/// <summary>
/// The level's background sound: wind at all hours (stronger by day), birds now and then by day, insects at
/// night. It reads the daylight from <see cref="DaylightSource"/> (a day-night cycle) when one is given or
/// found in the world, else from <see cref="FixedDaylight"/> (full day). The beds follow the daylight
/// gently, so dawn and dusk fade one into the other.
/// </summary>
public sealed class WorldAmbience : Behaviour
{
    /// <summary>Seconds for a bed to move most of the way to a new volume.</summary>
    const float Follow = 3f;

    public IDaylight? DaylightSource;
    public float FixedDaylight = 1f;

    AudioSource? wind;
    AudioSource? insects;
    AudioSource? birds;
    readonly Random chance = new(5);
    float untilBird = 4f;

    /// <summary>The daylight the mix follows now, 0 to 1.</summary>
    public float Daylight => Math.Clamp(DaylightSource?.Daylight ?? FixedDaylight, 0f, 1f);

    public float WindVolume => wind?.Volume ?? 0f;
    public float InsectVolume => insects?.Volume ?? 0f;

    /// <summary>The volumes of the beds and how many bird calls a minute at a daylight.</summary>
    public static (float Wind, float Insects, float BirdsPerMinute) Mix(float daylight)
    {
        float day = Math.Clamp(daylight, 0f, 1f);
        float birdsUp = SmoothStep(0.35f, 0.8f, day);
        float night = 1f - SmoothStep(0.1f, 0.45f, day);
        return (0.14f + 0.1f * day, 0.32f * night, 7f * birdsUp);
    }

    static float SmoothStep(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Puts the level's ambience into the current world.</summary>
    public static WorldAmbience Add() => new GameObject("Ambience").AddComponent<WorldAmbience>();

    protected override void Awake()
    {
        var (w, i, _) = Mix(Daylight);
        wind = Bed("Wind", WorldSounds.WindLoop, w);
        insects = Bed("Insects", WorldSounds.InsectLoop, i);
        birds = Bed("Birds", null, 0.5f);
        // the calls are made with the beds, at load, not in the frame of the first call
        _ = WorldSounds.Birds;
    }

    protected override void Start()
    {
        DaylightSource ??= World!.FindObjectOfType<IDaylight>();
        wind?.Play();
        insects?.Play();
    }

    AudioSource Bed(string name, AudioClip? clip, float volume)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, false);
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.SpatialBlend = 0f;
        source.Clip = clip;
        source.Loop = clip != null;
        source.Volume = volume;
        return source;
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDelta;
        var (w, i, birdsPerMinute) = Mix(Daylight);
        float k = 1f - MathF.Exp(-dt / Follow);
        if (wind.IsAlive())
        {
            wind.Volume += (w - wind.Volume) * k;
        }
        if (insects.IsAlive())
        {
            insects.Volume += (i - insects.Volume) * k;
        }
        untilBird -= dt;
        if (untilBird > 0f)
        {
            return;
        }
        // calls come at random around the day's rate; none at night
        untilBird = birdsPerMinute > 0.1f ? 60f / birdsPerMinute * (0.4f + 1.2f * (float)chance.NextDouble()) : 5f;
        if (birdsPerMinute > 0.1f && birds.IsAlive())
        {
            var calls = WorldSounds.Birds;
            birds.Pitch = 0.9f + 0.2f * (float)chance.NextDouble();
            birds.PlayOneShot(calls[chance.Next(calls.Count)], 0.35f + 0.3f * (float)chance.NextDouble());
        }
    }
}
