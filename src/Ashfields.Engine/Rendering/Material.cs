using Ashfields.Engine.Assets;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.Rendering;

/// <summary>How the backend shades a material.</summary>
public enum MaterialKind
{
    /// <summary>Flat-shaded by the sun and ambient light, in fog.</summary>
    Standard,

    /// <summary>
    /// A water surface: see-through, its colour deepening where it is looked at from above and taking the sky's
    /// colour at grazing angles, with slow waves and the sun's glint. Put it on a flat mesh (a plane or a river's strip).
    /// </summary>
    Water,
}

/// <summary>How a surface looks: a colour, an optional texture, lit by the sun or not, opaque or see-through.</summary>
public sealed class Material
{
    public Material()
    {
    }

    public Material(Color color, Texture? texture = null)
    {
        Color = color;
        Texture = texture;
    }

    public string Name { get; set; } = "Material";
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }

    /// <summary>False draws the colour as it is, without sun, ambient or fog (sky objects, glows, markers).</summary>
    public bool Lit { get; set; } = true;

    /// <summary>Blended with what lies behind; drawn after every opaque surface, far to near. A colour alpha below 1 implies it.</summary>
    public bool Transparent { get; set; }

    public MaterialKind Kind { get; set; } = MaterialKind.Standard;

    public bool IsTransparent => Transparent || Color.A < 0.999f || Kind == MaterialKind.Water;

    /// <summary>
    /// A water material: <paramref name="color"/> is the water's own colour looked at from straight above (its
    /// alpha how much of the bottom it hides there; grazing views show the sky).
    /// </summary>
    public static Material CreateWater(Color color) => new(color) { Name = "Water", Kind = MaterialKind.Water };

    /// <summary>The grey every renderer starts with.</summary>
    public static Material CreateDefault() => new(new Color(0.62f, 0.61f, 0.58f)) { Name = "Default" };
}
