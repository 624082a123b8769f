using Ashfields.Engine.Core;
using Ashfields.Game.Core;

namespace Ashfields.Game.Progression;

/// <summary>
/// The level list of the scene and the loading indicator: the indicator shows while a network game's scene
/// is still loading on this client, and while a game is being left for the menu.
/// </summary>
public sealed class LevelManager : Behaviour
{
    public LevelPreset[] LevelPresets = [];
    public GameObject? Preloader;

    protected override void Awake() => Drova.levelManager ??= this;

    protected override void Update()
    {
        if (!Preloader.IsAlive())
        {
            return;
        }
        bool show = Drova.gameManager is { } manager && (manager.isLoadingScene || Drova.gameNetwork is { IsClient: true, IsClientReady: false });
        if (Preloader.ActiveSelf != show)
        {
            Preloader.SetActive(show);
        }
    }

    /// <summary>The preset whose scene is <paramref name="sceneName"/>, or none.</summary>
    public LevelPreset? PresetOf(string sceneName) => Array.Find(LevelPresets, p => p.SceneName == sceneName);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Drova.levelManager, this))
        {
            Drova.levelManager = null;
        }
    }
}
