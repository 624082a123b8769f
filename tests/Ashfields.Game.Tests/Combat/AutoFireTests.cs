using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Physics;
using Ashfields.Game.Character;
using Ashfields.Game.Equipping;
using Ashfields.Game.Player;
using Ashfields.Game.Scenes.Level;
using Ashfields.Game.Tests.Net;
using Ashfields.Game.Weapons;

namespace Ashfields.Game.Tests.Combat;

/// <summary>
/// Automatic fire in the real level: with the setting on, the held gun fires at an "Enemy" under the
/// crosshair, and at nothing else; with it off, or with a blade in the hands, nothing fires by itself.
/// </summary>
public sealed class AutoFireTests : IDisposable
{
    readonly string logs = Directory.CreateTempSubdirectory("ashfields-autofire-").FullName;
    readonly GameNetRig rig = new() { StandIn = false, Scene = AshfieldsLevel.Build };

    public void Dispose()
    {
        rig.Dispose();
        Directory.Delete(logs, recursive: true);
    }

    [Theory]
    [InlineData("Enemy", true, "KT1", true)]
    [InlineData("Untagged", true, "KT1", false)]
    [InlineData("Animal", true, "KT1", false)]
    [InlineData("Enemy", false, "KT1", false)]
    [InlineData("Enemy", true, "KT23", false)]
    public void The_held_gun_fires_by_itself_only_at_an_enemy_and_only_with_auto_fire_on(string tag, bool autoFire, string held, bool fires)
    {
        var host = rig.NewPeer("host", "Ann", "");
        LevelPeers.Prepare(host, logs);
        Assert.True(host.Do(host.Network.StartHost), "the host did not start");
        rig.PumpUntil(() => host.Do(() => host.World.FindObjectOfType<PlayerManager>()?.PlayingCharacter) != null, "Ann's character");
        var ann = LevelPlay.Own(host);
        host.Do(() =>
        {
            ann.PlaceAt(new Vector3(20, LevelPlay.Ground(host, new Vector3(20, 0, -30)) + 0.2f, -30));
            Prefs.SetInt(AutoFireSetting.Key, autoFire ? 1 : 0);
            var equipping = ann.GetComponent<CharacterEquipping>()!;
            var slot = ann.inventory!.Items.First(s => s.Item?.ItemID == held);
            equipping.EquipItemByCollector(slot);
            equipping.ToggleUseEquipped(slot);
        });
        var controller = ann.GetComponent<FPSController>()!;
        rig.PumpUntil(() => controller.FPSItem() is { } item && item.GetComponent<Equipping.FPSItem>()!.ItemID == held
            && (item is not FPSWeaponEquipment gun || gun is { Info: "12/12", reloading: false }), "the item in the hands, loaded");

        // a body-sized target six metres along the view
        host.Do(() =>
        {
            var view = controller.View!;
            var target = new GameObject("Target") { Tag = tag };
            target.Transform.Position = view.Position + view.Forward * 6f;
            target.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            target.AddComponent<BoxCollider>();
        });
        string before = controller.FPSItem()!.Info;
        rig.Pump(60);

        var detector = ann.GetComponent<DetectarObjetos_Tam>()!;
        Assert.Equal(fires, controller.FPSItem()!.Info != before);
        Assert.Equal(fires, detector.Firing);
        if (autoFire && held == "KT1")
        {
            Assert.Equal("Target", detector.HitInfo.GameObject?.Name);
        }
    }
}
