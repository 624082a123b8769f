namespace Ashfields.Game.Combat;

/// <summary>
/// Where the host draws each shot's spread seed. A world may carry its own (a test gives a fixed sequence, so
/// a shot lands where it is aimed every run); otherwise the shared one is used.
/// </summary>
public sealed class ShotSeeds(Random random)
{
    public static readonly ShotSeeds Shared = new(Random.Shared);

    /// <summary>A seed from 1 to 255 (0 would trace every pellet straight).</summary>
    public byte Next() => (byte)random.Next(1, 256);
}
