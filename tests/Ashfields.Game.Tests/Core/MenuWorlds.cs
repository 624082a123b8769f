using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Core;
using Ashfields.Game.Scenes;
using Ashfields.Net.Matchmaking;
using Ashfields.Testing;

namespace Ashfields.Game.Tests.Core;

/// <summary>A world of a rig at the main menu, its matchmaking calls answered by a stand-in service, with an "arena" level to play.</summary>
public static class MenuWorlds
{
    public static World Open(NetRig rig, string label, HttpMessageHandler service)
    {
        var w = rig.NewWorld(label);
        w.MakeCurrent();
        w.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        w.SetService(new MatchmakerClient(new HttpClient(service) { BaseAddress = new Uri("http://127.0.0.1:1/") }));
        w.Scenes.Register("mainmenu", MainMenuScene.Build);
        w.Scenes.Register("arena", _ => new GameObject("DrovaManager").AddComponent<DrovaManager>());
        w.Scenes.Load("mainmenu");
        w.Tick(1.0 / 60);
        return w;
    }
}
