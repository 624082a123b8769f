namespace Ashfields.Game.Creatures;

/// <summary>
/// Where creatures and spawners draw their chances. A world may carry its own (a test gives a seeded one, so
/// every run wanders and spawns the same way); otherwise the shared one is used.
/// </summary>
public sealed class CreatureDice(Random random)
{
    public static readonly CreatureDice Shared = new(Random.Shared);

    /// <summary>A whole number in [min, max); min itself when the range is empty.</summary>
    public int Range(int min, int max) => max > min ? random.Next(min, max) : min;

    /// <summary>A number in [min, max].</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    public static CreatureDice Of(Engine.Core.World? world) => world?.GetService<CreatureDice>() ?? Shared;
}
