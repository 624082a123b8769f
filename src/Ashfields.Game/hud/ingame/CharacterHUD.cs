using System.Globalization;
using Ashfields.Engine.Assets;
using Ashfields.Engine.Core;
using Ashfields.Engine.Gui;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;
using Ashfields.Game.Character;
using Ashfields.Game.Living;
using Ashfields.Game.Shell.InGame;

namespace Ashfields.Game.Hud.InGame;

/// <summary>
/// Health, food and water of the character it sits on, drawn with the immediate-mode GUI along the bottom of
/// the screen, only for this device's own character. A character without food and water shows health alone.
/// </summary>
public sealed class CharacterHUD : Behaviour
{
    public CharacterSystem? character;
    public CharacterLiving? living;
    public Texture? Icon_HP;
    public Texture? Icon_Armor;
    public Texture? Icon_Food;
    public Texture? Icon_Water;
    public Texture? Bg = HudArt.BarTrack;
    public Texture? Bar_Food = HudArt.FoodBar;
    public Texture? Bar_Water = HudArt.WaterBar;
    public Texture? Bar_Health = HudArt.HealthBar;
    public GuiSkin? Skin;

    // the row texts, rebuilt only when their number changes
    readonly string[] texts = ["", "", ""];
    readonly int[] shown = [-1, -1, -1];

    protected override void Start()
    {
        character = GetComponent<CharacterSystem>();
        living = GetComponent<CharacterLiving>();
        if (Skin == null && World!.FindObjectOfType<StyleManager>() is { } styles)
        {
            Skin = styles.GetSkin(0);
        }
    }

    protected override void OnGUI()
    {
        if (Skin != null)
        {
            Gui.Skin = Skin;
        }
        if (!character.IsAlive() || !character.IsMine)
        {
            return;
        }
        DrwaIcon(0, Icon_HP, Text(0, character.HP), Share(character.HP, character.HPmax), Bar_Health);
        if (living.IsAlive())
        {
            DrwaIcon(1, Icon_Food, Text(1, living.Hungry), Share(living.Hungry, living.HungryMax), Bar_Food);
            DrwaIcon(2, Icon_Water, Text(2, living.Water), Share(living.Water, living.WaterMax), Bar_Water);
        }
    }

    /// <summary>One row, <paramref name="pos"/> rows of 180 px from the left: icon, bar over its background, text.</summary>
    public void DrwaIcon(int pos, Texture? icon, string text, float percent, Texture? bar)
    {
        float h = Screen.Height, x0 = pos * 180;
        if (icon != null)
        {
            Gui.DrawTexture(new Rect(x0 + 40, h - 65, 50, 50), icon);
        }
        if (Bg != null && bar != null)
        {
            Gui.DrawTexture(new Rect(x0 + 100, h - 55, 100, 30), Bg);
            Gui.DrawTexture(new Rect(x0 + 100, h - 55, MathX.Clamp01(percent) * 100, 30), bar);
        }
        var label = Gui.Skin.Label;
        label.Alignment = TextAnchor.MiddleLeft;
        label.FontSize = 22;
        Gui.Label(new Rect(x0 + 110, h - 55, 200, 30), text);
    }

    /// <summary>A value's share of its maximum; a maximum of 0 is an empty bar.</summary>
    public static float Share(float value, float max) => max > 0 ? value / max : 0f;

    string Text(int row, int value)
    {
        if (shown[row] != value)
        {
            shown[row] = value;
            texts[row] = value.ToString(CultureInfo.InvariantCulture) + " %";
        }
        return texts[row];
    }
}
