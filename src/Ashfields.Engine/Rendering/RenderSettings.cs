using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.Rendering;

public enum FogMode
{
    /// <summary>From none at <see cref="RenderSettings.FogStart"/> to full at <see cref="RenderSettings.FogEnd"/>.</summary>
    Linear,
    /// <summary>1 - e^(-density * distance).</summary>
    Exponential,
    /// <summary>1 - e^(-(density * distance)^2).</summary>
    ExponentialSquared,
}

/// <summary>
/// A world's light and air: ambient light, distance fog and the sky. The day-night cycle drives these; the
/// lit shader and the sky read them every frame.
/// </summary>
public sealed class RenderSettings
{
    public Color AmbientColor { get; set; } = new(0.42f, 0.43f, 0.45f);
    public bool Fog { get; set; } = true;
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public Color FogColor { get; set; } = new(0.70f, 0.70f, 0.66f);
    public float FogStart { get; set; } = 30f;
    public float FogEnd { get; set; } = 160f;
    public float FogDensity { get; set; } = 0.01f;

    /// <summary>The colour at the top of the sky.</summary>
    public Color SkyColor { get; set; } = new(0.55f, 0.62f, 0.68f);

    /// <summary>Multiplies the whole sky (the day-night cycle darkens it at night).</summary>
    public Color SkyTint { get; set; } = Color.White;

    /// <summary>The colour at the horizon when there is no fog; with fog the sky meets the fog colour, so far objects melt into it.</summary>
    public Color HorizonColor { get; set; } = new(0.70f, 0.70f, 0.66f);

    /// <summary>The sun's disc: its radius in degrees across the sky (0 shows none). It takes the sun light's colour.</summary>
    public float SunSize { get; set; } = 1.6f;

    /// <summary>
    /// Towards the sun, for the sky to draw its disc and glow (below the ground it has set); zero takes it
    /// from the sun light.
    /// </summary>
    public Vector3 SunDirection { get; set; }

    /// <summary>The sun disc's colour high in the sky; it reddens towards the horizon.</summary>
    public Color SunColor { get; set; } = new(1f, 0.96f, 0.84f);

    /// <summary>Towards the moon (zero shows none). It shows as the day's light fades and hides below the ground.</summary>
    public Vector3 MoonDirection { get; set; }

    /// <summary>The moon disc's radius in degrees.</summary>
    public float MoonSize { get; set; } = 1.3f;

    public Color MoonColor { get; set; } = new(0.8f, 0.84f, 0.92f);

    /// <summary>How much of the sky clouds cover, 0 (clear) to 1 (overcast).</summary>
    public float CloudCover { get; set; } = 0.45f;

    /// <summary>The clouds' colour by day; <see cref="SkyTint"/> darkens them with the sky.</summary>
    public Color CloudColor { get; set; } = new(0.96f, 0.95f, 0.92f);

    /// <summary>How fast the clouds drift, in cloud widths a minute (roughly).</summary>
    public float CloudSpeed { get; set; } = 0.3f;

    /// <summary>Sun shadows near the camera (a shadow map); off, only the blob shadows under characters remain.</summary>
    public bool Shadows { get; set; }

    /// <summary>How far from the camera the sun's shadows reach, in metres.</summary>
    public float ShadowDistance { get; set; } = 40f;

    public Color SkyTop => SkyColor * SkyTint;
    public Color SkyHorizon => Fog ? FogColor : HorizonColor * SkyTint;

    /// <summary>
    /// The distance at which fog hides a surface entirely (to within one step of colour), or infinity without fog:
    /// anything further is not drawn, since it would show as nothing but fog.
    /// </summary>
    public float VisibleDistance
    {
        get
        {
            const float hidden = 5.53f; // just past ln 250: fog within one colour step of full
            if (!Fog)
            {
                return float.PositiveInfinity;
            }
            return FogMode switch
            {
                FogMode.Linear => MathF.Max(FogStart, FogEnd),
                FogMode.Exponential => FogDensity > 0 ? hidden / FogDensity : float.PositiveInfinity,
                _ => FogDensity > 0 ? MathF.Sqrt(hidden) / FogDensity : float.PositiveInfinity,
            };
        }
    }

    /// <summary>Static batches and trees further than this from the camera are drawn in their coarse form.</summary>
    public float CoarseDistance { get; set; } = 35f;

    /// <summary>Small static things (tufts, stones, cans: see <see cref="StaticBatches.DetailSize"/>) are drawn only this near the camera.</summary>
    public float DetailDistance { get; set; } = 70f;

    /// <summary>How much fog covers a surface at <paramref name="distance"/>: 0 clear, 1 only fog.</summary>
    public float FogFactor(float distance)
    {
        if (!Fog)
        {
            return 0f;
        }
        return FogMode switch
        {
            FogMode.Linear => MathX.InverseLerp(FogStart, FogEnd, distance),
            FogMode.Exponential => MathX.Clamp01(1f - MathF.Exp(-FogDensity * distance)),
            _ => MathX.Clamp01(1f - MathF.Exp(-(FogDensity * distance) * (FogDensity * distance))),
        };
    }

    /// <summary>The settings of <paramref name="world"/>, made on first use.</summary>
    public static RenderSettings For(World world)
    {
        var s = world.GetService<RenderSettings>();
        if (s == null)
        {
            s = new RenderSettings();
            world.SetService(s);
        }
        return s;
    }

    /// <summary>The settings of the world being stepped.</summary>
    public static RenderSettings Current => For(World.Current ?? throw new InvalidOperationException("No current world."));
}
