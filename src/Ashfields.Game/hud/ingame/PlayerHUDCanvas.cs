using System.Globalization;
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Engine.Localization;
using Ashfields.Engine.Rendering;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Economy;
using Ashfields.Game.Host;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;
using Ashfields.Game.Living;
using Ashfields.Game.Shell;
using Ashfields.Game.Shell.InGame;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Hud.InGame;

/// <summary>
/// The local player's heads-up display and the in-game pages. It shows the playing character's health, food
/// and water and what it holds, reads the keys that open the inventory (E), the in-game menu (Escape, read
/// here alone) and the scoreboard (Tab), and keeps the pointer lock in step with the open pages. While there
/// is no live local character the HUD hides and reads no keys.
/// </summary>
public sealed class PlayerHUDCanvas : PanelsManager
{
    public const string InventoryPage = "Inventory";
    public const string MenuPage = "InGameMenu";
    public const string ScoreboardPage = "Scoreboard";
    public const string CraftPage = "Craft";
    public const string TradePage = "InventoryTrade";
    public const string AchievementPage = "achievementPanel";
    public const string AfterDeadPage = "Afterdead";
    public const string GameOverPage = "OverPanel";
    public const string GuidePage = "GuidePanel";
    public const string ItemShopPage = Shop.ItemShop.PageName;

    /// <summary>The pages that need a free pointer while open, in the order they are checked.</summary>
    static readonly string[] PointerPages = [MenuPage, InventoryPage, CraftPage, TradePage, AchievementPage, ItemShopPage];

    /// <summary>How long a requested info label stays without a new request, in seconds of game time.</summary>
    public const float InfoTimeout = 0.1f;

    /// <summary>The grid of the "InventoryTrade" page that lists the other inventory (a storage box).</summary>
    public InventoryGrid? SecondItemLoader;
    public CharacterLiving? living;
    public RectTransform? Canvas;
    public ValueBar? HPbar;
    public ValueBar? FoodBar;
    public ValueBar? WaterBar;
    public Text? AmmoText;

    /// <summary>The plate behind <see cref="AmmoText"/>, shown while there is something to name.</summary>
    public GameObject? AmmoPlate;
    public Image? ImageDrag;
    public Crosshair? Crosshair;
    /// <summary>The item-details tooltip of the grids.</summary>
    public TooltipDetails? Tooltip;
    public Text? messageText;
    public GameObject? messageObj;
    public GameObject? systyemHud;
    public GameObject? messageContent;
    public Text? Info;
    public bool isShowinfo;
    public float timeInfo = float.NegativeInfinity;

    ItemCollector? shownHeld;
    ItemData? shownKind;
    Character.CharacterSystem? walletOn;
    int shownRounds = int.MinValue;
    int shownLanguage = -1;

    protected override void Awake()
    {
        // the game starts with no HUD page open
        if (Pages.Length > 0 && Pages[0].IsAlive())
        {
            Pages[0].OpenPanel(false);
        }
        Drova.Hud = this;
    }

    protected override void OnDestroy()
    {
        if (Drova.Hud == this)
        {
            Drova.Hud = null;
        }
    }

    protected override void Update()
    {
        if (Drova.playerManager is not { } players || !Canvas.IsAlive())
        {
            return;
        }
        var character = players.PlayingCharacter;
        if (!character.IsAlive() || !character.IsAlive)
        {
            living = null;
            SetShown(Canvas.GameObject, false);
        }
        else
        {
            SetShown(Canvas.GameObject, true);
            if (!TextEntry.IsTyping(World))
            {
                InputController();
                DeveloperKeys(character);
            }
            if (HPbar.IsAlive())
            {
                HPbar.Value = character.HP;
                HPbar.ValueMax = character.HPmax;
            }
            if (living.IsAlive())
            {
                if (FoodBar.IsAlive())
                {
                    FoodBar.Value = living.Hungry;
                    FoodBar.ValueMax = living.HungryMax;
                }
                if (WaterBar.IsAlive())
                {
                    WaterBar.Value = living.Water;
                    WaterBar.ValueMax = living.WaterMax;
                }
            }
            ShowHeld(character.GetComponent<CharacterInventory>());
            if (walletOn != character)
            {
                walletOn = character;
                if (character.GetComponent<GoldSystem>() == null)
                {
                    // the wallet and the survival clock run on the local player; the host chose where it stands
                    character.GameObject.AddComponent<GoldSystem>().MoveToStart = false;
                }
            }
            if (!living.IsAlive())
            {
                living = character.GetComponent<CharacterLiving>();
            }
        }
        if (Info.IsAlive())
        {
            SetShown(Info.GameObject, isShowinfo);
            if (Engine.Timing.Time.Now >= timeInfo + InfoTimeout)
            {
                isShowinfo = false;
            }
        }
    }

    /// <summary>
    /// The keys of a frame in which the character lives. Escape opens and closes the in-game menu; the menu
    /// page stops the clock while it shows and starts it again when it closes, so closing never leaves the
    /// game frozen.
    /// </summary>
    public void InputController()
    {
        // a page closed by its own button (the menu's Resume) is no longer the open one
        if (currentPanel.IsAlive() && !currentPanel.GameObject.ActiveSelf)
        {
            currentPanel = null;
        }
        if (Input.GetKeyDown(KeyCode.E))
        {
            MouseLock.MouseLocked = !TogglePanelByName(InventoryPage);
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            MouseLock.MouseLocked = !TogglePanelByName(MenuPage);
            Constant.instance?.changeState(4);
        }
        if (Input.GetKeyDown(Crafting.CraftingPage.OpenKey))
        {
            TogglePanelByName(CraftPage);
        }
        if (Input.GetKeyDown(KeyCode.Tab))
        {
            TogglePanelByName(ScoreboardPage);
        }
        if (Input.GetKeyDown(Shop.ItemShop.OpenKey))
        {
            TogglePanelByName(ItemShopPage);
        }
        MouseLock.MouseLocked = !AnyPointerPageOpen();
    }

    /// <summary>
    /// Developer tools: K ends the local character's life at once, so the after-death page can be reached
    /// quickly. Only the host changes health, so on a client it does nothing.
    /// </summary>
    static void DeveloperKeys(Character.CharacterSystem character)
    {
        if (Constant.DeveloperMode && Input.GetKeyDown(DeveloperDeathKey))
        {
            Engine.Diagnostics.Log.Info("Developer: the local character's life ends");
            character.ApplyDamage(byte.MaxValue, Vector3.Zero, -1, 0);
        }
    }

    public const KeyCode DeveloperDeathKey = KeyCode.K;

    bool AnyPointerPageOpen()
    {
        foreach (var name in PointerPages)
        {
            if (IsPanelOpened(name))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The held item and the rounds loaded in it (until weapons tell their own ammunition text).</summary>
    void ShowHeld(CharacterInventory? inventory)
    {
        if (!AmmoText.IsAlive())
        {
            return;
        }
        ItemCollector? held = null;
        if (inventory.IsAlive())
        {
            foreach (var slot in inventory.Items)
            {
                if (slot.InUse && slot.Item != null)
                {
                    held = slot;
                    break;
                }
            }
        }
        int rounds = held?.NumTag ?? int.MinValue;
        // a slot record may be given another kind (a swap): the kind is part of what is shown
        int language = LocalizationManager.GetInstance.Revision;
        if (held == shownHeld && held?.Item == shownKind && rounds == shownRounds && language == shownLanguage)
        {
            return;
        }
        shownLanguage = language;
        shownHeld = held;
        shownKind = held?.Item;
        shownRounds = rounds;
        AmmoText.Value = held?.Item is not { } kind ? ""
            : rounds >= 0 ? LocalizationManager.GetInstance.Text(kind.ItemName) + "  " + rounds.ToString(CultureInfo.InvariantCulture)
            : LocalizationManager.GetInstance.Text(kind.ItemName);
        AmmoPlate?.SetActive(AmmoText.Value.Length > 0);
    }

    /// <summary>Opens the second inventory beside the player's own, or only closes the page when it is open.</summary>
    public void OpenSecondInventory(InventorySync inventory)
    {
        if (IsPanelOpened(TradePage))
        {
            ClosePanelByName(TradePage);
            return;
        }
        if (SecondItemLoader.IsAlive())
        {
            SecondItemLoader.Shown = inventory;
        }
        OpenPanelByName(TradePage);
    }

    public void CloseSecondInventory() => ClosePanelByName(TradePage);

    /// <summary>Shows the info label next to a world object for this frame (callers ask every frame).</summary>
    public void ShowInfo(string info, Vector3 position)
    {
        if (!Info.IsAlive())
        {
            return;
        }
        isShowinfo = true;
        SetShown(Info.GameObject, true);
        if (Info.GameObject.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchoredPosition = GetWorldSpaceUIposition(position);
        }
        if (!string.Equals(Info.Value, info, StringComparison.Ordinal))
        {
            Info.Value = info;
        }
        timeInfo = Engine.Timing.Time.Now;
    }

    /// <summary>A world position as a HUD position relative to the HUD's centre; (0, 0) without a main camera.</summary>
    public Vector2 GetWorldSpaceUIposition(Vector3 position)
    {
        if (Camera.Main is not { } camera || !Canvas.IsAlive())
        {
            return Vector2.Zero;
        }
        var viewport = camera.WorldToViewportPoint(position);
        float w = Canvas.Width, h = Canvas.Height;
        // the HUD's y runs down from the top
        return new Vector2(viewport.X * w - w * 0.5f, -(viewport.Y * h - h * 0.5f));
    }

    /// <summary>A floating one-line message: the localized text of the key rises, shows and fades on its own.</summary>
    public void message(string str)
    {
        if (!messageObj.IsAlive() || !systyemHud.IsAlive())
        {
            return;
        }
        var copy = World!.Instantiate(messageObj, parent: systyemHud.Transform);
        copy.SetActive(true);
        messageText = copy.GetComponent<Text>();
        if (messageText != null)
        {
            messageText.Value = LocalizationManager.GetInstance.Text(str);
        }
        copy.GetComponent<FloatingMessage>()?.Begin();
    }

    /// <summary>Shows a text in the modal message box, which pauses the game until it is closed.</summary>
    public void MessageContent(string str) => messageContent?.GetComponent<MessageContent>()?.OnShow(str);

    static void SetShown(GameObject target, bool shown)
    {
        if (target.ActiveSelf != shown)
        {
            target.SetActive(shown);
        }
    }
}
