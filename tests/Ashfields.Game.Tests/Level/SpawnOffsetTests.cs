using Ashfields.Game.Net;

namespace Ashfields.Game.Tests.Level;

/// <summary>Where in a spawn area players appear: every whole-metre spot, evenly about the centre, never past the edge.</summary>
public class SpawnOffsetTests
{
    [Theory]
    [InlineData(5f, -1.5f, 1.5f)]
    [InlineData(6f, -2.5f, 2.5f)]
    [InlineData(2f, -0.5f, 0.5f)]
    [InlineData(1.9f, 0f, 0f)]
    public void Offsets_cover_the_area_evenly_about_its_centre(float size, float lowest, float highest)
    {
        var random = new Random(7);
        var seen = Enumerable.Range(0, 2000).Select(_ => PlayerSpawner.GridOffset(size, random)).ToHashSet();
        Assert.Equal(lowest, seen.Min());
        Assert.Equal(highest, seen.Max());
        Assert.Equal(Math.Max(1, 2 * (int)(size / 2)), seen.Count);
        Assert.Equal(0f, seen.Sum(), 3);
        Assert.All(seen, o => Assert.InRange(MathF.Abs(o), 0, size / 2));
    }
}
