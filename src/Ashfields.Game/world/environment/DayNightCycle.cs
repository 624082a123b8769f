using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Engine.Timing;

namespace Ashfields.Game.Environment;

/// <summary>
/// The time of day and the light it gives: the sun's angle and colour, the sky tint, the fog and the ambient
/// light follow colour ramps read at <see cref="Timer"/> (0 to 1 across a day; a quarter is noon and three
/// quarters midnight when the sun turns with the day). In stepped mode the target moves on in
/// <see cref="MaxFade"/> steps a day and the time eases towards it; in smooth mode it runs with the frame time.
/// </summary>
public sealed class DayNightCycle : Behaviour, Audio.IDaylight
{
    public Light? DirectionLight;
    public ColorRamp? SkyColors;
    public ColorRamp? LightColor;
    public ColorRamp? AmbientColor;

    /// <summary>The fog's reach by time of day: far in a clear noon, nearer at dusk and at night.</summary>
    public FogReach? Fog;
    public float TimePerDay = 2f;
    public float Timer;
    public float timeTemp;
    public float fade;
    public float MaxFade = 20f;
    public bool FadeOnTime = true;
    public bool Freeze;
    public bool LightRotation;

    /// <summary>The compass heading the sun crosses the sky along, degrees about Y.</summary>
    public float SunHeading = -30f;

    /// <summary>Degrees the sun's path leans from the zenith, so the noon sun still throws shade.</summary>
    public float SunTilt = 35f;

    /// <summary>While the sun is below the ground the light comes from the opposite side of the sky: the moon.</summary>
    public bool MoonOpposite = true;

    /// <summary>
    /// How high (the sine of its elevation) the sun or moon must stand before it gives its whole light: below
    /// that the light dims towards the horizon, so the hand-over from sun to moon at sunset happens in near
    /// darkness instead of as a jump across the sky.
    /// </summary>
    public float HorizonFade = 0.25f;

    /// <summary>The share of the light left while sun and moon both stand on the horizon.</summary>
    public float TwilightLight = 0.12f;

    float? fullIntensity;

    /// <summary>The fog is the sky tint times this: the hazy horizon colour of the scene.</summary>
    public Color FogShade = Color.White;

    /// <summary>How much day there is, 0 at night to 1 by day: half at sunrise and sunset, for the world's sounds.</summary>
    public float Daylight => Math.Clamp(0.5f + 2f * MathF.Sin(MathF.Tau * Timer), 0f, 1f);

    protected override void Start()
    {
        if (World!.GetService<StartingTimeOfDay>() is { } start)
        {
            Timer = start.Timer;
        }
        timeTemp = Time.Now;
        fade = Timer;
        Apply();
    }

    protected override void Update()
    {
        if (!Freeze)
        {
            Advance(Time.Now, Time.Delta);
        }
        Apply();
    }

    /// <summary>Moves the clock on to engine time <paramref name="now"/>, a frame of <paramref name="frameTime"/> after the last.</summary>
    public void Advance(float now, float frameTime)
    {
        if (FadeOnTime)
        {
            if (now >= timeTemp + TimePerDay / MaxFade)
            {
                timeTemp = now;
                fade += 1f / MaxFade;
                // the day has exactly MaxFade steps: the last one ends it, whichever way the sum rounded
                if (fade > 1f - 0.5f / MaxFade)
                {
                    fade = 0f;
                    Timer = 0f;
                }
            }
            Timer += (fade - Timer) / 10f;
        }
        else if (Timer > 1f)
        {
            Timer = 0f;
        }
        else if (TimePerDay > 0f)
        {
            Timer += frameTime / TimePerDay;
        }
    }

    /// <summary>
    /// Which way the sun's light shines at time of day <paramref name="timer"/>: the sun turns a full circle a
    /// day (rising at 0, overhead at a quarter, setting at a half) on a path leaning <see cref="SunTilt"/> from
    /// the zenith. By night it points up: the sun is below the ground.
    /// </summary>
    public Vector3 SunDirection(float timer)
    {
        float a = timer * MathF.Tau;
        float t = SunTilt * Rotation.Deg2Rad;
        var dir = new Vector3(MathF.Sin(a) * MathF.Sin(t), -MathF.Sin(a) * MathF.Cos(t), MathF.Cos(a));
        return Vector3.Transform(dir, Rotation.Euler(0f, SunHeading, 0f));
    }

    /// <summary>Which way the light shines at <paramref name="timer"/>: from the sun by day, from the moon opposite it by night.</summary>
    public Vector3 LightDirection(float timer)
    {
        var dir = SunDirection(timer);
        return MoonOpposite && dir.Y > 0f ? -dir : dir;
    }

    /// <summary>
    /// The share of the light's full strength at <paramref name="timer"/>: whole while the sun or the moon
    /// stands higher than <see cref="HorizonFade"/>, easing down to <see cref="TwilightLight"/> as it nears the horizon.
    /// </summary>
    public float LightStrength(float timer)
    {
        float height = MathF.Abs(SunDirection(timer).Y);
        float s = Math.Clamp(height / MathF.Max(HorizonFade, 1e-4f), 0f, 1f);
        return TwilightLight + (1f - TwilightLight) * s * s * (3f - 2f * s);
    }

    /// <summary>Sets the light, sky, fog and ambient colours for the current time of day.</summary>
    public void Apply()
    {
        if (DirectionLight.IsAlive())
        {
            fullIntensity ??= DirectionLight.Intensity;
            if (LightRotation)
            {
                DirectionLight.Transform.Rotation = Rotation.LookRotation(LightDirection(Timer));
                DirectionLight.Intensity = fullIntensity.Value * LightStrength(Timer);
            }
            if (LightColor != null)
            {
                DirectionLight.Color = LightColor.Sample(Timer);
            }
        }
        var settings = RenderSettings.For(World!);
        if (LightRotation)
        {
            // the sky draws the sun on its own path, setting below the ground, and the moon opposite it
            var sun = SunDirection(Timer);
            settings.SunDirection = -sun;
            settings.MoonDirection = MoonOpposite ? sun : Vector3.Zero;
        }
        if (SkyColors != null)
        {
            var sky = SkyColors.Sample(Timer);
            settings.SkyTint = sky;
            settings.FogColor = sky * FogShade;
        }
        if (AmbientColor != null)
        {
            settings.AmbientColor = AmbientColor.Sample(Timer);
        }
        if (Fog != null)
        {
            (settings.FogStart, settings.FogEnd) = Fog.Sample(Timer);
        }
    }
}

/// <summary>The time of day a game starts at, given on the command line; the host's clock starts there and clients follow.</summary>
public sealed record StartingTimeOfDay(float Timer);
