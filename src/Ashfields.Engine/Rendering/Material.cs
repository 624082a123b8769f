using Ashfields.Engine.Assets;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.Rendering;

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

    public bool IsTransparent => Transparent || Color.A < 0.999f;

    /// <summary>The grey every renderer starts with.</summary>
    public static Material CreateDefault() => new(new Color(0.62f, 0.61f, 0.58f)) { Name = "Default" };
}
