namespace Ashfields.Engine.Rendering;

/// <summary>
/// A soft dark disc on the ground under a character or creature: cheaper than real shadows and in keeping
/// with the low-poly look. The backend places it on the terrain below the object, or at the object's feet.
/// </summary>
public sealed class BlobShadow : RenderComponent
{
    /// <summary>Radius of the disc in world units.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Darkness at the centre, 0 to 1.</summary>
    public float Opacity { get; set; } = 0.45f;

    /// <summary>Height of the object's feet above its transform's position (negative when the pivot is at the waist).</summary>
    public float FootOffset { get; set; }

    /// <summary>Beyond this height above the ground the shadow fades out.</summary>
    public float FadeHeight { get; set; } = 3f;

    /// <summary>Opacity for the object's height above the ground: full at the ground, none past <see cref="FadeHeight"/>.</summary>
    public float OpacityAtHeight(float heightAboveGround) =>
        FadeHeight <= 0f ? Opacity : Opacity * Mathematics.MathX.Clamp01(1f - heightAboveGround / FadeHeight);

}
