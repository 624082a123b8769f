namespace Ashfields.Game.Combat;

/// <summary>Damage held in 8 bits saturates at the top instead of wrapping round to a small number.</summary>
public static class DamageMath
{
    public static byte Saturate(float amount) => amount >= byte.MaxValue ? byte.MaxValue : amount <= 0f || float.IsNaN(amount) ? (byte)0 : (byte)amount;

    public static byte Add(byte damage, int bonus) => Saturate(damage + (float)bonus);

    /// <summary>
    /// What is left of a ray's damage after the shooter's difficulty: the difficulty is taken off when the
    /// damage is at least that big, and any result of 10 or less becomes 10.
    /// </summary>
    public static byte AfterDifficulty(byte damage, byte difficulty)
    {
        int left = damage >= difficulty ? damage - difficulty : 10;
        return (byte)Math.Max(left, 10);
    }
}
