/*
 * Checks ValueBar and Crosshair in a world that is stepped frame by frame from the tests. Bar
 * builds a small canvas, wires its parts to the component and ticks once, so a test starts from a
 * bar that is already laid out. After changing a property, a test has to tick again before it
 * reads the text or the visibility. xUnit makes a new instance of the class for each case, so no
 * state in the world field passes between cases.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Hud.InGame;
using Ashfields.Game.Scenes;
using Ashfields.Game.Tests.Core;

namespace Ashfields.Game.Tests.Hud;

/// <summary>The value bar's fill, marker and text, and the crosshair's hit marker on game time.</summary>
public sealed class BarAndCrosshairTests : IDisposable
{
    const double Frame = 1.0 / 60;
    readonly World world = TestKit.NewWorld(out _);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The track is 200 wide, so one percent is 2 units of fill. The icon is 50 wide, so its left
    /// edge lies 25 before the point it marks.
    /// </summary>
    ValueBar Bar(float value, float max, string custom = "")
    {
        var canvas = UiKit.Canvas("Canvas");
        var back = UiKit.Box(canvas, "Back", Vector2.Zero, Vector2.Zero, new Vector2(200, 20));
        var fill = UiKit.Box(back, "Fill", Vector2.Zero, Vector2.Zero, new Vector2(200, 20));
        var icon = UiKit.Box(back, "Icon", Vector2.Zero, Vector2.Zero, new Vector2(50, 20));
        var text = UiKit.Label(canvas, "Value", "", 16, TextAnchor.MiddleLeft);
        var bar = canvas.AddComponent<ValueBar>();
        bar.Bar = fill.GetComponent<RectTransform>();
        bar.BarBG = back.GetComponent<RectTransform>();
        bar.icon = icon.GetComponent<RectTransform>();
        bar.ValueText = text;
        bar.Value = value;
        bar.ValueMax = max;
        bar.CustomText = custom;
        world.Tick(Frame);
        return bar;
    }

    /// <summary>
    /// The inset is the marked point less 25: 50 of 100 fills 100 and gives 75. The fill itself has
    /// no upper cap, so 150 gives 300, while the marked point stops at 200 and gives 175. At the
    /// low end the point stops at 4.2, hence -20.8.
    /// </summary>
    [Theory]
    [InlineData(50f, 100f, 100f, 75f, "50")]
    [InlineData(73.5f, 100f, 147f, 122f, "73.5")]
    [InlineData(1f, 100f, 2f, -20.8f, "1")]
    [InlineData(150f, 100f, 300f, 175f, "150")] // overflow: the marker stays at the bar's end
    [InlineData(40f, 0f, 0f, -20.8f, "40")] // no maximum: an empty bar, never NaN
    [InlineData(-5f, 100f, 0f, -20.8f, "-5")]
    public void The_fill_and_marker_follow_the_share_of_the_full_width(float value, float max, float width, float iconInset, string text)
    {
        var bar = Bar(value, max);
        Assert.Equal(width, bar.Bar!.Width, 3);
        Assert.Equal(iconInset, bar.icon!.OffsetMin.X, 3);
        Assert.Equal(text, bar.ValueText!.Value);
    }

    [Fact]
    public void A_custom_text_shows_whatever_the_value_and_the_number_returns_when_it_is_cleared()
    {
        var bar = Bar(30f, 100f, "Full");
        Assert.Equal("Full", bar.ValueText!.Value);
        // Changed while the custom text covers it, so the later "80" shows that the number is read
        // afresh.
        bar.Value = 80f;
        world.Tick(Frame);
        Assert.Equal("Full", bar.ValueText.Value);
        bar.CustomText = "";
        world.Tick(Frame);
        Assert.Equal("80", bar.ValueText.Value);
    }

    [Fact]
    public void A_hit_shows_the_marker_for_its_duration_of_game_time_and_a_second_hit_restarts_it()
    {
        var root = new GameObject("Crosshair");
        var plain = new GameObject("Plain");
        var hit = new GameObject("Hit");
        hit.SetActive(false);
        var crosshair = root.AddComponent<Crosshair>();
        crosshair.CrosshairImg = plain;
        crosshair.CrosshairHit = hit;
        world.Tick(Frame);
        Assert.False(hit.ActiveSelf);

        crosshair.Hit();
        world.Run(6, Frame); // 0.1 s
        Assert.True(hit.ActiveSelf);
        crosshair.Hit();
        // Thirteen frames after the second hit the marker is gone, so without a restart it could
        // not still show here, fifteen frames after the first.
        world.Run(9, Frame); // 0.15 s after the second hit, 0.25 s after the first
        Assert.True(hit.ActiveSelf);
        world.Run(4, Frame);
        Assert.False(hit.ActiveSelf);
        Assert.True(plain.ActiveSelf);
    }
}
