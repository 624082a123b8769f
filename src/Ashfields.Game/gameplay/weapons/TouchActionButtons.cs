using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Equipping;
using Ashfields.Game.Items;
using Ashfields.Game.Scenes;

namespace Ashfields.Game.Weapons;

/// <summary>What the on-screen action button does for the item in the hands.</summary>
public enum TouchActionMode
{
    /// <summary>A gun, a blade other than the axe, or empty hands: the fire button.</summary>
    Fire,

    /// <summary>The axe: its swing button.</summary>
    Axe,

    /// <summary>A throwable: the throw button.</summary>
    Grenade,

    /// <summary>A usable or placeable item: the use button.</summary>
    Use,
}

/// <summary>
/// The on-screen action buttons for touch play, on the panel "CF2-Panel": shown only while the touch
/// controls are on (a setting; hidden on a desktop by default), and switching with the local player's held
/// item between fire, axe, grenade and use. Each button holds the "Fire1" input while it is pressed, so the
/// player's controller fires, swings, throws or uses as with the mouse.
/// </summary>
public sealed class TouchActionButtons : Behaviour
{
    public const string PanelName = "CF2-Panel";
    public const string CanvasName = "TouchActions";
    public const string FireInput = "Fire1";

    public GameObject? UseButton;
    public GameObject? FireButton;
    public GameObject? Axe;
    public GameObject? Granade;

    GameObject? panel;
    bool? shown;
    TouchActionMode? mode;

    /// <summary>The mode the buttons are in, or none while they are hidden.</summary>
    public TouchActionMode? Mode => shown == true ? mode : null;

    /// <summary>The button's mode for a held item of that tool and kind.</summary>
    public static TouchActionMode ModeFor(HandToolKind tool, string? itemID) => tool switch
    {
        HandToolKind.Throw => TouchActionMode.Grenade,
        HandToolKind.Use or HandToolKind.Place => TouchActionMode.Use,
        HandToolKind.Melee when itemID == AxeID => TouchActionMode.Axe,
        _ => TouchActionMode.Fire,
    };

    const string AxeID = "KT5";

    /// <summary>The canvas with its panel and the four buttons, in the bottom-right corner where a thumb rests.</summary>
    public static TouchActionButtons Build()
    {
        var root = UiKit.Canvas(CanvasName, 5);
        var panel = UiKit.Fill(root, PanelName);
        var buttons = panel.AddComponent<TouchActionButtons>();
        var corner = new Vector2(1f, 1f);
        buttons.FireButton = HoldButton(panel, "FireButton", "lang.touch.fire", corner);
        buttons.Axe = HoldButton(panel, "AxeButton", "lang.touch.axe", corner);
        buttons.Granade = HoldButton(panel, "GrenadeButton", "lang.touch.throw", corner);
        buttons.UseButton = HoldButton(panel, "UseButton", "lang.touch.use", corner);
        return buttons;
    }

    static GameObject HoldButton(GameObject panel, string name, string titleKey, Vector2 anchor)
    {
        var button = UiKit.TextButton(panel, name, titleKey, anchor, new Vector2(-60, -150), new Vector2(150, 150), accent: true);
        button.GameObject.AddComponent<TouchHoldButton>().Input = FireInput;
        return button.GameObject;
    }

    protected override void Awake() => panel = GameObject;

    protected override void Update()
    {
        var held = Drova.playerManager?.PlayingCharacter is { } own && own.IsAlive() && own.IsAlive
            ? own.GetComponent<CharacterEquipping>()?.FPSEquipment
            : null;
        bool show = TouchControlsSetting.On && Drova.playerManager?.PlayingCharacter is { } c && c.IsAlive();
        var now = held.IsAlive() ? ModeFor(held!.Tool, held.ItemID) : TouchActionMode.Fire;
        if (show == shown && now == mode)
        {
            return;
        }
        shown = show;
        mode = now;
        Show(FireButton, show && now == TouchActionMode.Fire);
        Show(Axe, show && now == TouchActionMode.Axe);
        Show(Granade, show && now == TouchActionMode.Grenade);
        Show(UseButton, show && now == TouchActionMode.Use);
    }

    static void Show(GameObject? button, bool visible)
    {
        if (button.IsAlive() && button!.ActiveSelf != visible)
        {
            button.SetActive(visible);
        }
    }
}

/// <summary>An on-screen button that holds a named input while the pointer is down on it.</summary>
public sealed class TouchHoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public string Input = TouchActionButtons.FireInput;

    bool pressed;

    public void OnPointerDown(PointerEventData eventData)
    {
        pressed = true;
        TouchControls.Of(World!).PressButton(Input);
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    protected override void OnDisable() => Release();

    void Release()
    {
        if (pressed && World != null)
        {
            pressed = false;
            TouchControls.Of(World).ReleaseButton(Input);
        }
    }
}
