using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.Rendering;

public enum LightType
{
    /// <summary>Parallel light from far away: the sun or the moon. It shines along the transform's forward.</summary>
    Directional,
}

/// <summary>A light in the scene. The lit shader uses the first enabled directional light as the sun.</summary>
public sealed class Light : RenderComponent
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;

    /// <summary>The way the light travels: the transform's forward.</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;
}
