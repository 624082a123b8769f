using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Hud.Creation;
using Ashfields.Game.Items;
using Ashfields.Game.Net;
using Ashfields.Game.Player;
using Ashfields.Game.Save;
using Ashfields.Game.Shell;
using Ashfields.Net;

namespace Ashfields.Game.Tests.Player;

/// <summary>The game-over panel of a test level: counts its showings.</summary>
public sealed class CountingGameOverPanel : Behaviour, IGameOverPanel
{
    public int Shown { get; private set; }

    public void OnShow() => Shown++;
}

/// <summary>
/// What a level gives the player manager: its bootstrap, a player save, the character kinds (one: a character with an
/// inventory), a HUD with the after-death and game-over pages, a game-over panel, a spectator camera and
/// three spawn areas with Index 0, 1 and 2 standing at x = 10, 20 and 30.
/// </summary>
static class PlayerLevel
{
    public static readonly string[] HudPages = ["Main", PlayerManager.AfterDeadPage, PlayerManager.GameOverPage];

    public static void Build(World world) => Build(world, null);

    /// <summary>The same level with the HUD <paramref name="hud"/> builds in place of the plain one.</summary>
    public static void Build(World world, Func<PanelsManager>? hud)
    {
        var character = GameObject.CreateTemplate(PlayerSpawnRequests.CharacterTemplate);
        character.AddComponent<NetworkIdentity>();
        character.AddComponent<CharacterInventory>();
        character.AddComponent<CharacterSystem>().DestroyOnDead = false;
        new GameObject("Body").Transform.SetParent(character.Transform);
        world.RegisterTemplate(PlayerSpawnRequests.CharacterTemplate, character);
        world.FindObjectOfType<GameNetwork>()!.RegisterSpawnable(PlayerSpawnRequests.CharacterTemplate);

        world.SuspendAwake();
        new GameObject("DrovaManager").AddComponent<DrovaManager>();
        new GameObject("PlayerSave").AddComponent<PlayerSave>();
        new GameObject("CharacterManager").AddComponent<CharacterManager>().CharacterPresets = [new CharacterPreset { CharacterPrefab = character }];
        if (hud != null)
        {
            hud();
        }
        else
        {
            new GameObject("Hud").AddComponent<PanelsManager>().Pages = HudPages.Select(name => new GameObject(name).AddComponent<PanelInstance>()).ToArray();
        }
        new GameObject("GameOver").AddComponent<CountingGameOverPanel>();
        DeathCamera.Build();
        for (int i = 0; i < 3; i++)
        {
            var area = new GameObject("Spawn" + i);
            area.Transform.Position = new Vector3(10 * (i + 1), 0, 0);
            area.AddComponent<PlayerSpawner>().Index = i;
        }
        new GameObject("PlayerManager").AddComponent<PlayerManager>();
        world.ResumeAwake();
    }
}
