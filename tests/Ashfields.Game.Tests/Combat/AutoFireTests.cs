using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Physics;
using Ashfields.Game.Character;
using Ashfields.Game.Equipping;
using Ashfields.Game.Player;
using Ashfields.Game.Tests.Net;
using Ashfields.Game.Weapons;

namespace Ashfields.Game.Tests.Combat;

/// <summary>
/// Automatic fire in the real level: with the setting on, the held gun fires at an "Enemy" under the
/// crosshair, and at nothing else; with it off, or with a blade in the hands, nothing fires by itself.
/// </summary>
public sealed class AutoFireTests : IDisposable
{
    readonly LevelGame game = new("autofire", hostPlayer: "Ann");

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("Enemy", true, "KT1", 6f, true)]
    [InlineData("Untagged", true, "KT1", 6f, false)]
    [InlineData("Animal", true, "KT1", 6f, false)]
    [InlineData("Enemy", false, "KT1", 6f, false)]
    [InlineData("Enemy", true, "KT23", 6f, false)]
    [InlineData("Enemy", true, "KT1", 75f, false)] // beyond the pistol's 60 m
    public void The_held_gun_fires_by_itself_only_at_an_enemy_in_its_reach_and_only_with_auto_fire_on(string tag, bool autoFire, string held, float metres, bool fires)
    {
        var (rig, host) = (game.Rig, game.Host);
        var ann = LevelPlay.Own(host);
        host.Do(() =>
        {
            ann.PlaceAt(new Vector3(0, LevelPlay.Ground(host, Vector3.Zero) + 0.2f, 0)); // open ground ahead, far enough for the pistol's reach
            Prefs.SetInt(AutoFireSetting.Key, autoFire ? 1 : 0);
            var equipping = ann.GetComponent<CharacterEquipping>()!;
            var slot = ann.inventory!.Items.First(s => s.Item?.ItemID == held);
            equipping.EquipItemByCollector(slot);
            equipping.ToggleUseEquipped(slot);
        });
        var controller = ann.GetComponent<FPSController>()!;
        rig.PumpUntil(() => controller.FPSItem() is { } item && item.GetComponent<Equipping.FPSItem>()!.ItemID == held
            && (item is not FPSWeaponEquipment gun || gun is { Info: "12/12", reloading: false }), "the item in the hands, loaded");

        // a body-sized target along the view, the first thing the view's ray meets
        host.Do(() =>
        {
            var view = controller.View!;
            var target = new GameObject("Target") { Tag = tag };
            target.Transform.Position = view.Position + view.Forward * metres;
            target.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            target.AddComponent<BoxCollider>();
        });
        rig.Pump();
        host.Do(() =>
        {
            var hits = new List<RaycastHit>();
            Physics.RaycastAll(controller.View!.Position, controller.View.Forward, hits, 100f);
            var first = hits.Where(h => h.Transform!.Root != ann.Transform).MinBy(h => h.Distance);
            Assert.True(first.GameObject?.Name == "Target", $"the view at {controller.View.Position} along {controller.View.Forward} meets {first.GameObject?.Name} at {first.Distance} m");
        });
        string before = controller.FPSItem()!.Info;
        rig.Pump(60);

        var detector = ann.GetComponent<DetectarObjetos_Tam>()!;
        Assert.Equal(fires, controller.FPSItem()!.Info != before);
        Assert.Equal(fires, detector.Firing);
        if (autoFire && held == "KT1" && fires)
        {
            Assert.Equal("Target", detector.HitInfo.GameObject?.Name);
            // the enemy gone, with nothing in reach, it stops: no rounds spent into the sky
            host.Do(() => GameObject.Destroy(host.World.Find("Target")));
            rig.Pump(5);
            string left = controller.FPSItem()!.Info;
            rig.Pump(60);
            Assert.False(detector.Firing);
            Assert.Equal(left, controller.FPSItem()!.Info);
        }
    }
}
