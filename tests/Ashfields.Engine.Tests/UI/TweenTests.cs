using System.Numerics;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Tweens;
using Ashfields.Engine.UI;

namespace Ashfields.Engine.Tests.UI;

public class TweenTests
{
    [Fact]
    public void A_floating_message_fades_in_and_rises_through_tweens_on_its_graphic_and_rect()
    {
        var f = new UIFixture();
        var rt = f.Box("message", f.Canvas, 100, 300, 200, 30);
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = "Achievement!";
        text.Color = Color.White.WithAlpha(0);
        text.TweenFade(1, 0.5f);
        Tween.To(() => rt.AnchoredPosition, p => rt.AnchoredPosition = p, new Vector2(100, 250), 0.5f);
        f.Frame();
        Assert.True(f.UI.DrawList.TextRuns[0].Color.A < 0.2f);
        for (int i = 0; i < 40; i++)
        {
            f.Frame();
        }
        var run = f.UI.DrawList.TextRuns[0];
        Assert.Equal(1, run.Color.A, 3);
        Assert.Equal(250, run.Position.Y, 3);
    }
}
