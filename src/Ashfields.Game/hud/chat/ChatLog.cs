using System.Text;
using Ashfields.Engine.Core;
using Ashfields.Engine.Gui;
using Ashfields.Engine.Input;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Timing;
using Ashfields.Engine.UI;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Shell.InGame;

namespace Ashfields.Game.Hud.Chat;

/// <summary>
/// The game's chat and event log, on the network gameplay object. Return opens the one-line field, and
/// with text typed sends it and closes the field; the log shows for <see cref="ShowTextDuration"/> seconds
/// after each line and while the field is open; Escape closes it unsent. While it is open the game's keys rest. The client sends only the typed text through its own
/// character: the host puts the name it recorded for that character in front and relays the line to every
/// peer, so nobody can speak under another player's name.
/// </summary>
public sealed class ChatLog : Behaviour, IChatLines, IChatLog
{
    /// <summary>Lines the log keeps; older ones drop off the top.</summary>
    public const int MaxLines = 40;

    /// <summary>The name of the text field, which takes the keyboard while the field is open.</summary>
    public const string FieldName = "Chattext";

    public const int FontSize = 17;

    public string Log = "";
    public Color TextColor = Color.White;
    public bool ActiveChat;
    public float ShowTextDuration = 5f;
    public float timeTemp;
    public bool showLog;
    public string chattext = "";

    readonly Queue<string> lines = new();
    readonly StringBuilder joined = new();
    GuiStyle? style;

    /// <summary>The lines kept, oldest first.</summary>
    public IReadOnlyCollection<string> Lines => lines;

    /// <summary>A line relayed by the host: kept, and the log shows.</summary>
    public void AddLog(string text)
    {
        lines.Enqueue(text);
        while (lines.Count > MaxLines)
        {
            lines.Dequeue();
        }
        joined.Clear();
        foreach (var line in lines)
        {
            joined.Append('\n').Append(line);
        }
        Log = joined.ToString();
        Engine.Diagnostics.Log.Info("Chat: " + text);
        timeTemp = Time.Now;
        showLog = true;
    }

    /// <summary>Empties the log: a game that is left takes its chat with it.</summary>
    public void Clear()
    {
        lines.Clear();
        Log = "";
        chattext = "";
        ActiveChat = false;
        showLog = false;
        if (World != null)
        {
            TextEntry.Of(World).ChatOpen = false;
        }
    }

    void IChatLog.ClearChat() => Clear();

    protected override void OnDisable()
    {
        ActiveChat = false;
        TextEntry.Of(World!).ChatOpen = false;
    }

    /// <summary>
    /// Return is read here alone, once a frame: with the field open and text typed it sends, otherwise it
    /// opens or closes the field. So a press is never taken by the toggle and lost to the send.
    /// </summary>
    protected override void Update()
    {
        if (!HasLocalCharacter)
        {
            ActiveChat = false;
        }
        else if (ActiveChat && Input.GetKeyDown(KeyCode.Escape))
        {
            // Escape closes the line unsent; the menu stays shut, as the player is typing
            ActiveChat = false;
            chattext = "";
        }
        else if (Input.GetKeyDown(KeyCode.Return))
        {
            if (ActiveChat && chattext.Trim().Length > 0)
            {
                Send();
            }
            else
            {
                ActiveChat = !ActiveChat;
                chattext = "";
            }
        }
        TextEntry.Of(World!).ChatOpen = ActiveChat;
        if (ActiveChat)
        {
            timeTemp = Time.Now;
            showLog = true;
        }
        if (showLog && Time.Now >= timeTemp + ShowTextDuration)
        {
            showLog = false;
        }
    }

    void Send()
    {
        Drova.playerManager?.PlayingCharacter?.SendChat(chattext.Trim());
        ActiveChat = false;
        chattext = "";
    }

    static bool HasLocalCharacter => Drova.playerManager?.PlayingCharacter.IsAlive() == true;

    protected override void OnGUI()
    {
        if (!HasLocalCharacter)
        {
            return;
        }
        style ??= new GuiStyle(Gui.Skin.Label) { FontSize = FontSize, Alignment = TextAnchor.LowerLeft, TextColor = TextColor };
        if (showLog)
        {
            Gui.Label(new Rect(10, 10, Screen.Width, 200), Log, style);
        }
        if (ActiveChat)
        {
            Gui.SetNextControlName(FieldName);
            chattext = Gui.TextField(new Rect(10, 210, 320, 24), chattext, ChatGate.MaxLength);
            Gui.FocusControl(FieldName);
        }
    }
}
