using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Shell;

namespace Ashfields.Game.Hud.Creation;

/// <summary>The "EnterWorld" page's summary: the chosen character's portrait, name and kind, and the game about to start.</summary>
public class ChosenCharacterView : Behaviour
{
    public Image? Portrait;
    public Text? CharacterName;
    public Text? KindName;
    public Text? GameSummary;
    public MainMenuManager? Menu;

    string shownKey = "\0";
    DrovaGameType shownType = (DrovaGameType)(-1);
    string shownLevel = "";

    protected override void OnEnable()
    {
        shownKey = "\0";
        shownType = (DrovaGameType)(-1);
    }

    protected override void Update()
    {
        var manager = Drova.characterManager;
        var chosen = manager?.SelectedCharacter;
        if ((chosen?.CharacterKey ?? "") != shownKey)
        {
            shownKey = chosen?.CharacterKey ?? "";
            var preset = chosen == null ? null : manager!.PresetAt(chosen.CharacterIndex);
            Set(CharacterName, chosen?.PlayerName ?? "未选择角色  No character chosen");
            Set(KindName, preset?.Name ?? "");
            if (Portrait.IsAlive())
            {
                Portrait.Sprite = preset == null ? null : PresetPortraits.For(World!).Find(preset.Icon);
                Portrait.Enabled = Portrait.Sprite != null;
            }
        }
        if (Menu.IsAlive() && (Menu.StartType != shownType || Menu.SceneStart != shownLevel))
        {
            shownType = Menu.StartType;
            shownLevel = Menu.SceneStart;
            Set(GameSummary, ModeName(shownType) + "\n关卡 Level: " + shownLevel);
        }
    }

    /// <summary>The two-language name of a kind of game.</summary>
    public static string ModeName(DrovaGameType type) => type switch
    {
        DrovaGameType.Connect => "加入游戏  Join a game",
        DrovaGameType.HostOnline => "网络主机  Host online",
        DrovaGameType.HostLan => "局域网主机  Host on the local network",
        DrovaGameType.Single => "单人游戏  Single player",
        _ => "",
    };

    static void Set(Text? text, string value)
    {
        if (text.IsAlive())
        {
            text.Value = value;
        }
    }
}
