using Ashfields.Engine.Assets;
using Ashfields.Engine.Core;
using Ashfields.Engine.Gui;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Net;
using Ashfields.Game.Shell.InGame;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Match;

/// <summary>
/// Team deathmatch: nothing is saved and nobody comes back by themselves. While the local player has no
/// living character two team buttons show; a click asks the host for a character in that team at that
/// team's spawn point, or, when the player already has one (dead), brings that same character back there.
/// </summary>
public sealed class DeathMatchMod : Behaviour
{
    public const float GroupWidth = 800, GroupHeight = 400, ButtonWidth = 300;

    public Texture? TeamA;
    public Texture? TeamB;
    public GuiSkin? skin;
    public PlayerConnector? playerConnector;

    static readonly Color TeamAColour = new(0.62f, 0.27f, 0.18f, 0.9f);
    static readonly Color TeamBColour = new(0.24f, 0.36f, 0.5f, 0.9f);

    /// <summary>A spawn was asked for and its character has not come yet: a second click waits for it.</summary>
    bool spawnAsked;

    GuiStyle? buttonStyle;

    /// <summary>The two buttons' texts, made again only when the table's language changes.</summary>
    readonly string?[] teamLabels = new string?[2];
    string? labelsLanguage;

    string TeamLabel(int button, string key, byte team)
    {
        var texts = LocalizationManager.GetInstance;
        if (labelsLanguage != texts.language)
        {
            labelsLanguage = texts.language;
            Array.Clear(teamLabels);
        }
        return teamLabels[button] ??= texts.Text(key) + "\n" + TeamChoice.NameOf(team);
    }

    protected override void Awake()
    {
        if (Drova.playerManager is { } players)
        {
            players.SavePlayer = false;
            players.AskForRespawn = false;
            players.AutoRespawn = false;
        }
    }

    protected override void Update()
    {
        if (Drova.playerManager is null)
        {
            return;
        }
        if (!HasLivingCharacter)
        {
            MouseLock.MouseLocked = false;
        }
        if (PlayingCharacter != null)
        {
            spawnAsked = false;
        }
        if (!playerConnector.IsAlive())
        {
            playerConnector = FindLocalConnector();
        }
        else
        {
            playerConnector.AutoSpawn = false;
        }
    }

    static CharacterSystem? PlayingCharacter => Drova.playerManager?.PlayingCharacter is { } c && c.IsAlive() ? c : null;

    static bool HasLivingCharacter => PlayingCharacter is { IsAlive: true };

    PlayerConnector? FindLocalConnector()
    {
        foreach (var connector in World!.FindObjectsOfType<PlayerConnector>())
        {
            if (connector.IsLocalPlayer)
            {
                return connector;
            }
        }
        return null;
    }

    /// <summary>
    /// Team 1 starts at spawn point 0, team 2 at spawn point 1. The one character the connection has is
    /// brought back; a connection without one asks its connector for one, once.
    /// </summary>
    public void ChooseTeam(byte team, byte spawnpoint)
    {
        if (HasLivingCharacter)
        {
            return;
        }
        if (PlayingCharacter is { } character)
        {
            character.ReSpawn(team, spawnpoint);
            return;
        }
        if (spawnAsked)
        {
            return;
        }
        if (!playerConnector.IsAlive())
        {
            playerConnector = FindLocalConnector();
        }
        if (playerConnector.IsAlive())
        {
            spawnAsked = true;
            playerConnector.RequestSpawnWithTeam(team, spawnpoint);
        }
    }

    protected override void OnGUI()
    {
        if (Drova.playerManager is null || HasLivingCharacter)
        {
            return;
        }
        if (skin != null)
        {
            Gui.Skin = skin;
        }
        buttonStyle ??= new GuiStyle(Gui.Skin.Button) { FontSize = 34, Alignment = TextAnchor.MiddleCenter, TextColor = Color.White };
        float left = Screen.Width / 2f - GroupWidth / 2, top = Screen.Height / 2f - GroupHeight / 2;
        if (TeamButton(new Rect(left + 50, top, ButtonWidth, GroupHeight), TeamA, TeamAColour, TeamLabel(0, "match.team_a", 1)))
        {
            ChooseTeam(1, 0);
        }
        if (TeamButton(new Rect(left + 450, top, ButtonWidth, GroupHeight), TeamB, TeamBColour, TeamLabel(1, "match.team_b", 2)))
        {
            ChooseTeam(2, 1);
        }
    }

    bool TeamButton(Rect rect, Texture? picture, Color colour, string label)
    {
        buttonStyle!.BackgroundColor = colour;
        buttonStyle.HoverBackgroundColor = colour with { A = 1f };
        buttonStyle.ActiveBackgroundColor = colour;
        bool clicked = Gui.Button(rect, picture == null ? label : "", buttonStyle);
        Gui.DrawTexture(rect, picture, ScaleMode.ScaleToFit);
        return clicked;
    }
}
