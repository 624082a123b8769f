using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Rendering;
using Ashfields.Engine.Timing;
using Ashfields.Game.Scenes;
using Ashfields.Game.Shop;
using Ashfields.Game.Tests.Progress;

namespace Ashfields.Game.Tests.Shops;

/// <summary>The shops' stage: its camera draws into the window's screen rect only while the page is open, and the table turns on real time.</summary>
public sealed class ShopStageTests
{
    [Fact]
    public void The_stage_draws_into_its_window_only_while_its_page_is_open_and_turns_while_the_clock_is_paused()
    {
        using var kit = new ProgressKit();
        var canvas = UiKit.Canvas("Canvas");
        var page = UiKit.Fill(canvas, "Page");
        // a quarter of the reference screen, from its middle: the camera's rect in fractions of the screen
        var window = UiKit.Box(page, "Stage", Vector2.Zero, new Vector2(320, 180), new Vector2(640, 360));
        var stage = window.AddComponent<ShopStage>();
        kit.Step(2);
        var lens = stage.Lens;
        Assert.True(lens.IsVisible);
        Assert.Equal(new ViewportRect(0.25f, 0.25f, 0.5f, 0.5f), lens.Rect);
        // the studio is out of the menu's reach, and it never becomes the view the player looks through
        Assert.True(Vector3.Distance(lens.Transform.Position, Vector3.Zero) > 1000f);
        var menuCamera = new GameObject("MenuCamera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        kit.Step();
        Assert.Same(menuCamera, Camera.MainOf(kit.World));

        // a paused game clock does not stop the table
        Time.Scale = 0f;
        float before = stage.Angle;
        kit.Step(30);
        Assert.InRange(stage.Angle - before, 0.4f, 0.5f);

        page.SetActive(false);
        kit.Step();
        Assert.False(lens.IsVisible);
        page.SetActive(true);
        kit.Step();
        Assert.True(lens.IsVisible);
    }

    [Fact]
    public void A_new_model_replaces_the_old_on_the_table_and_every_gun_is_shown_at_one_length_without_hands()
    {
        using var kit = new ProgressKit();
        var window = UiKit.Box(UiKit.Canvas("Canvas"), "Stage", Vector2.Zero, Vector2.Zero, new Vector2(400, 300));
        var stage = window.AddComponent<ShopStage>();
        var preview = window.AddComponent<GunPreview>();
        preview.Stage = stage;
        foreach (var gun in GunCatalog.Create())
        {
            preview.Show(gun);
            kit.Step();
            var model = Assert.Single(stage.Turntable.Children, c => c.GameObject.ActiveSelf);
            Assert.Equal(gun.RifleName, model.GameObject.Name);
            Assert.False(model.FindDeep("RightGrip")?.GameObject.ActiveInHierarchy ?? false, $"{gun.RifleName} is shown in a hand");
            var turned = stage.Turntable.LocalRotation;
            stage.Turntable.LocalRotation = Quaternion.Identity;
            var parts = model.GameObject.GetComponentsInChildren<MeshRenderer>().Select(r => r.WorldBounds).ToList();
            stage.Turntable.LocalRotation = turned;
            var min = parts.Aggregate(parts[0].Min, (m, b) => Vector3.Min(m, b.Min));
            var max = parts.Aggregate(parts[0].Max, (m, b) => Vector3.Max(m, b.Max));
            var size = max - min;
            Assert.InRange(MathF.Max(size.X, MathF.Max(size.Y, size.Z)), GunPreview.ShownLength - 0.01f, GunPreview.ShownLength + 0.01f);
            // centred on the table, so a long gun turns about its middle
            Assert.InRange(Vector3.Distance((min + max) / 2, stage.Turntable.Position), 0f, 0.01f);
        }
    }
}
