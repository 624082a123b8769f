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

    public Color SkyTop => SkyColor * SkyTint;
    public Color SkyHorizon => Fog ? FogColor : HorizonColor * SkyTint;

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
