/*
 * Checks the arithmetic of a hit and the spread of pellets without a world or a network. Damage is
 * held in a byte, so the cases sit at the edges where a sum or product leaves 0 to 255.
 */
using System.Numerics;
using Ashfields.Game.Combat;

namespace Ashfields.Game.Tests.Combat;

public sealed class ShotRulesTests
{
    [Theory]
    [InlineData(25, 20, 10)] // 25 - 20 = 5, raised to 10
    [InlineData(50, 20, 30)]
    [InlineData(30, 0, 30)]
    [InlineData(15, 40, 10)] // below the difficulty: 10
    public void The_shooters_difficulty_is_taken_off_each_hit_and_a_hit_never_falls_below_ten(int damage, int difficulty, int expected) =>
        Assert.Equal(expected, DamageMath.AfterDifficulty((byte)damage, (byte)difficulty));

    [Theory]
    [InlineData(90f, 4f, 0f, 255)] // a rifle's head shot saturates instead of wrapping to 104
    [InlineData(22f, 4f, 0f, 88)]
    [InlineData(20f, 4f, 0.5f, 40)]
    [InlineData(40f, 1f, 3f, 0)] // armour above 1 protects wholly, never heals
    public void A_hit_box_multiplies_takes_off_armour_and_saturates(float damage, float mult, float armour, int expected)
    {
        // The product is damage × mult × (1 - armour): 20 × 4 × 0.5 is 40, while 40 × 1 × (1 - 3)
        // is -80 and ends at 0.
        var mark = new HitMark { DamageMult = mult, Armor = armour };
        Assert.Equal(expected, mark.DamageOf((byte)damage));
    }

    /// <summary>
    /// 250 + 30 is 280, which would wrap to 24 in a byte.
    /// </summary>
    [Fact]
    public void A_bonus_saturates_in_eight_bits() => Assert.Equal(255, DamageMath.Add(250, 30));

    [Fact]
    public void One_seed_gives_one_spread_on_every_peer_and_seed_zero_shoots_straight()
    {
        var aim = Vector3.Normalize(new Vector3(0.2f, -0.1f, 1f));
        var first = Pellets(seed: 77, spread: 60, aim);
        Assert.Equal(first, Pellets(seed: 77, spread: 60, aim));
        Assert.NotEqual(first, Pellets(seed: 78, spread: 60, aim));
        Assert.Equal(8, first.Distinct().Count());
        // An offset of 0.06 on three axes is at most about 0.104 long, which keeps the dot product
        // above 0.994.
        Assert.All(first, d => Assert.InRange(Vector3.Dot(d, aim), 0.99f, 1f)); // 60 thousandths at most on each axis
        Assert.All(Pellets(seed: 0, spread: 60, aim), d => Assert.Equal(aim, d));
    }

    static Vector3[] Pellets(byte seed, int spread, Vector3 aim)
    {
        // One pattern serves all eight pellets and moves on with each call, which is why they
        // differ within a seed.
        var pattern = new ShotPattern(seed, spread);
        return [.. Enumerable.Range(0, 8).Select(_ => pattern.NextDirection(aim))];
    }
}
