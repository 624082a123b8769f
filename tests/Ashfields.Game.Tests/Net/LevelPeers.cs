using Ashfields.Engine.Core;
using Ashfields.Game.Hud.Creation;
using Ashfields.Game.Items;
using Ashfields.Game.Net;
using Ashfields.Game.Scenes.Templates;

namespace Ashfields.Game.Tests.Net;

/// <summary>What the menu leaves a peer of the real level: the character presets, and a folder for the traffic log.</summary>
public static class LevelPeers
{
    public static void Prepare(GamePeer peer, string logs) => peer.Do(() =>
    {
        peer.World.SetService(new TrafficLogFolder(logs));
        var presets = new GameObject("CharacterManager").AddComponent<CharacterManager>();
        presets.CharacterPresets = [new CharacterPreset { CharacterPrefab = peer.World.GetTemplate(PlayerTemplate.Name) }];
    });
}
