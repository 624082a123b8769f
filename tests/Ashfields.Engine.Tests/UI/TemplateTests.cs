using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.UI;

namespace Ashfields.Engine.Tests.UI;

public class TemplateTests
{
    [Fact]
    public void Copies_of_a_ui_template_draw_and_click_on_their_own()
    {
        var f = new UIFixture();
        var template = GameObject.CreateTemplate("message");
        var rt = template.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(100, 40);
        template.AddComponent<Image>();
        template.AddComponent<Button>();
        var label = GameObject.CreateTemplate("label");
        label.Transform.SetParent(template.Transform, false);
        label.AddComponent<RectTransform>().Stretch();
        label.AddComponent<Text>().Value = "hello";

        var clicks = new List<string>();
        var copies = new GameObject[2];
        for (int i = 0; i < 2; i++)
        {
            copies[i] = f.World.Instantiate(template, parent: f.Canvas.Transform);
            copies[i].GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(200 * i, 0);
            string id = "copy" + i;
            copies[i].GetComponent<Button>()!.OnClick.AddListener(() => clicks.Add(id));
        }
        copies[1].GetComponentInChildren<Text>()!.Value = "bye";
        f.Frame();
        Assert.Equal(["hello", "bye"], f.UI.DrawList.TextRuns.ToArray().Select(r => r.Text));
        f.Click(250, 20);
        Assert.Equal(["copy1"], clicks);
        Assert.Equal(0, template.GetComponent<Button>()!.OnClick.ListenerCount);
    }
}
