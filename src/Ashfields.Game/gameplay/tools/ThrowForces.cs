namespace Ashfields.Game.Tools;

/// <summary>How hard the throwing tools throw; the host holds a requested throw to the hardest its tool can.</summary>
public static class ThrowForces
{
    public const float Hard = 14f;
    public const float Soft = 6f;

    /// <summary>The hardest throw a tool makes.</summary>
    public const float Hardest = Hard > Soft ? Hard : Soft;
}
