namespace Ashfields.Engine.Terrain;

/// <summary>A kind of tree a terrain plants: how it is drawn and the capsule that rays and bodies meet.</summary>
public sealed class TreePrototype
{
    public string Name { get; set; } = "";

    /// <summary>The registered template a renderer copies to draw this tree.</summary>
    public string TemplateName { get; set; } = "";

    /// <summary>Trunk radius of the tree's collider at a width scale of 1.</summary>
    public float ColliderRadius { get; set; } = 0.3f;

    /// <summary>Height of the tree's collider at a height scale of 1.</summary>
    public float ColliderHeight { get; set; } = 4f;
}
