using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Net.Matchmaking;

namespace Ashfields.Game.Shell;

/// <summary>One entry of the internet match list: the match's name and players; pressing it joins the match.</summary>
public class GUIGameRoom : Behaviour
{
    public Text? RoomName;
    public Button? JoinButton;
    public MatchInfo? Match;

    protected override void Awake()
    {
        // a copy of the entry template wires its own button: listeners are not remapped by copying
        if (JoinButton.IsAlive())
        {
            JoinButton.OnClick.RemoveAllListeners();
            JoinButton.OnClick.AddListener(JoinRoom);
        }
    }

    /// <summary>Selects the match and goes on to choosing the character, as any join does.</summary>
    public void JoinRoom()
    {
        if (Drova.gameNetwork is not { } network || Match == null)
        {
            return;
        }
        network.GameSelected(Match);
        if (World!.FindObjectOfType<MainMenuManager>() is { } menu)
        {
            menu.StartType = DrovaGameType.Connect;
            menu.OpenPanelByName("LoadCharacter");
        }
    }

    /// <summary>The entry's text: name, players and maximum, and whether a password is needed.</summary>
    public static string Describe(MatchInfo match) =>
        match.Name + " " + match.CurrentSize + "/" + match.MaxSize + (match.IsPrivate ? " is Private" : "");
}
