using System.Collections;
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Routines;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Save;
using Ashfields.Game.Shell;

namespace Ashfields.Game.Hud.Creation;

/// <summary>
/// The character list of the main menu: one badge per saved character, creation of a new character from
/// the prepared preset with the name typed in <see cref="Nome"/>, choosing and deleting saved characters.
/// A refused name is shown in <see cref="Message"/> and nothing is stored.
/// </summary>
public class CharacterCreatorCanvas : Behaviour
{
    public const string IndexKey = "INDEX_CRE_CHAR";
    public const string FirstKey = "First";
    public const float BadgeSpacing = 8f;

    public InputField? Nome;
    public Text? Message;

    /// <summary>The badge template (carrying a <see cref="CharacterBadge"/>) and the list the badges go into.</summary>
    public GameObject? BadgePrefab;
    public RectTransform? BadgesRoot;

    /// <summary>Shown while no character is saved.</summary>
    public GameObject? EmptyHint;

    /// <summary>The saved characters, as last loaded.</summary>
    public CharacterSaveData[] Characters = [];

    /// <summary>Index of the current character in the list.</summary>
    public int CurrentIndex;

    readonly List<GameObject> badges = [];

    public IReadOnlyList<GameObject> Badges => badges;

    protected override void Start() => Setup();

    /// <summary>Clears the list, reads the current index and, when no character is saved yet, creates one with the typed name.</summary>
    public void Setup()
    {
        ClearBadges();
        CurrentIndex = Prefs.GetInt(IndexKey);
        if (Drova.playerSave is { } store && store.LoadAllCharacters().Count == 0 && Nome.IsAlive() && Nome.Text.Trim().Length > 0)
        {
            CreateCharacter(Nome.Text);
        }
    }

    /// <summary>Prepares a new character of the preset at <paramref name="index"/>.</summary>
    public void SelectCreateCharacter(int index)
    {
        Drova.characterManager?.SetupCreateCharacter(index);
        ShowMessage("");
    }

    /// <summary>Creates the prepared character with the name typed in <see cref="Nome"/>.</summary>
    public bool CreateCharacter() => CreateCharacter(Nome.IsAlive() ? Nome.Text : "");

    /// <summary>
    /// Creates the prepared character named <paramref name="name"/>; on success the list is set up and
    /// loaded again and "First" is set. A refused name shows its reason and stores nothing.
    /// </summary>
    public bool CreateCharacter(string? name)
    {
        if (Drova.characterManager is not { } manager)
        {
            return false;
        }
        if (!manager.CreateCharacter(name, out var reason))
        {
            Log.Warning("Character not created: " + reason);
            ShowMessage(reason);
            return false;
        }
        ShowMessage("");
        if (Nome.IsAlive())
        {
            Nome.Text = "";
        }
        Setup();
        StartRoutine(LoadCharacters());
        Prefs.SetInt(FirstKey, 1);
        return true;
    }

    /// <summary>Chooses a saved character and opens the main menu's "EnterWorld" page.</summary>
    public void SelectCharacter(CharacterSaveData character)
    {
        Drova.characterManager?.SelectCharacter(character);
        World!.FindObjectOfType<MainMenuManager>()?.OpenPanelByName("EnterWorld");
    }

    /// <summary>Applies the chosen character before the game starts.</summary>
    public void SetCharacter() => Drova.characterManager?.SetCharacter();

    /// <summary>Deletes the saved character at <paramref name="index"/> of the list, then loads the list again.</summary>
    public void RemoveCharacter(int index)
    {
        if (Drova.characterManager is not { } manager || index < 0 || index >= Characters.Length)
        {
            return;
        }
        manager.RemoveCharacter(Characters[index]);
        StartRoutine(LoadCharacters());
    }

    /// <summary>Loads the saved characters, makes the current one the chosen one and draws the badges again.</summary>
    public IEnumerator LoadCharacters()
    {
        Characters = Drova.playerSave is { } store ? [.. store.LoadAllCharacters()] : [];
        yield return WaitForEndOfFrame.Instance;
        if (Drova.characterManager is { } manager)
        {
            manager.SelectCharacter(Characters.Length > 0 ? Characters[Math.Clamp(CurrentIndex, 0, Characters.Length - 1)] : null);
        }
        yield return WaitForEndOfFrame.Instance;
        DrawBadges();
    }

    void DrawBadges()
    {
        ClearBadges();
        ShowEmptyHint();
        if (!BadgePrefab.IsAlive() || !BadgesRoot.IsAlive())
        {
            return;
        }
        var template = BadgePrefab.GetComponent<RectTransform>();
        float height = template?.SizeDelta.Y ?? 80f;
        var presets = Drova.characterManager;
        for (int i = 0; i < Characters.Length; i++)
        {
            var copy = World!.Instantiate(BadgePrefab, parent: BadgesRoot.Transform);
            copy.SetActive(true);
            if (copy.GetComponent<RectTransform>() is { } rect)
            {
                rect.AnchoredPosition = new Vector2(0, i * (height + BadgeSpacing));
            }
            if (copy.GetComponent<CharacterBadge>() is { } badge)
            {
                badge.Fill(this, i, Characters[i], presets?.PresetAt(Characters[i].CharacterIndex));
            }
            badges.Add(copy);
        }
        BadgesRoot.SizeDelta = new Vector2(BadgesRoot.SizeDelta.X, Characters.Length * (height + BadgeSpacing));
    }

    void ShowEmptyHint()
    {
        if (EmptyHint.IsAlive())
        {
            EmptyHint.SetActive(Characters.Length == 0);
        }
    }

    void ClearBadges()
    {
        foreach (var badge in badges)
        {
            World?.Destroy(badge);
        }
        badges.Clear();
    }

    void ShowMessage(string text)
    {
        if (Message.IsAlive())
        {
            Message.Value = text;
        }
    }
}
