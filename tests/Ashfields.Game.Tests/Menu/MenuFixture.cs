using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Host;
using Ashfields.Game.Hud.Creation;
using Ashfields.Game.Items;
using Ashfields.Game.Save;
using Ashfields.Game.Shell;
using Ashfields.Game.Tests.Host;

namespace Ashfields.Game.Tests.Menu;

/// <summary>
/// A main menu without a network: the game manager, the store of saved characters, a character manager
/// with three kinds, the menu's pages by name and the character list. A start shows up as the game
/// manager's "Single Player Game" line.
/// </summary>
sealed class MenuFixture
{
    public const double Frame = 1.0 / 60;
    public static readonly string[] PageNames = ["Welcome", "LoadCharacter", "NewCharacter", "EnterWorld", "FindGame", "Connecting"];

    public readonly World World;
    public readonly MemoryPreferenceStore Prefs = new();
    public readonly MainMenuManager Menu;
    public readonly GameManager Game;
    public readonly PlayerSave Store;
    public readonly CharacterManager Characters;
    public readonly CharacterCreatorCanvas Creator;
    public readonly FakeHost? Host;
    public readonly Constant? Bridge;

    /// <param name="prepare">Runs on the store before the menu wakes (stored keys, saved characters).</param>
    /// <param name="host">A host application; the bridge then leaves test mode and calls it.</param>
    public MenuFixture(Action<MemoryPreferenceStore>? prepare = null, FakeHost? host = null)
    {
        World = new World();
        World.MakeCurrent();
        World.SetService<IPreferenceStore>(Prefs);
        prepare?.Invoke(Prefs);
        World.SuspendAwake();
        new GameObject("DrovaManager").AddComponent<DrovaManager>();
        if (host != null)
        {
            Host = host;
            World.SetService<IHostApplication>(host);
            var bridge = new GameObject(RewardNode.ObjectName);
            Bridge = bridge.AddComponent<Constant>();
            Bridge.isTest = false;
            bridge.AddComponent<RewardNode>();
        }
        Game = new GameObject("GameManager").AddComponent<GameManager>();
        Store = new GameObject("PlayerSave").AddComponent<PlayerSave>();
        Characters = new GameObject("CharacterManager").AddComponent<CharacterManager>();
        Characters.CharacterPresets =
        [
            new CharacterPreset { Name = "Survivor", Icon = "a" },
            new CharacterPreset { Name = "Scavenger", Icon = "b" },
            new CharacterPreset { Name = "Hunter", Icon = "c" },
        ];
        var root = new GameObject("Pages");
        Creator = root.AddComponent<CharacterCreatorCanvas>();
        Creator.Nome = new GameObject("Nome").AddComponent<InputField>();
        Creator.Message = new GameObject("Message").AddComponent<Text>();
        Menu = new GameObject("MainMenu").AddComponent<MainMenuManager>();
        Menu.Pages = [.. PageNames.Select(Page)];
        Menu.rewardObj = new GameObject("AddCoins");
        World.ResumeAwake();
        World.Tick(Frame);
    }

    static PanelInstance Page(string name, int index)
    {
        var page = new GameObject(name);
        page.SetActive(index == 0);
        return page.AddComponent<PanelInstance>();
    }

    /// <summary>Lets <paramref name="seconds"/> of game time pass, a frame at a time.</summary>
    public void Run(double seconds) => World.Run((int)Math.Ceiling(seconds / Frame), Frame);

    public int Starts => World.LogCapture.Count("Single Player Game");

    public string OpenPage => Menu.currentPanel?.GameObject.Name ?? "";

    /// <summary>Stores characters the way the creation page does.</summary>
    public static Action<MemoryPreferenceStore> Saved(params string[] names) => prefs =>
    {
        int i = 0;
        var keys = "";
        foreach (var name in names)
        {
            var key = "K" + i;
            prefs.SetString("CHARACTER_" + key, name);
            prefs.SetInt("CharacterIndex_" + key, i++);
            keys += "," + key;
        }
        prefs.SetString("CHARACTERS", keys);
    };
}
