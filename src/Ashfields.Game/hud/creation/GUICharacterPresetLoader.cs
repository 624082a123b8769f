using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;

namespace Ashfields.Game.Hud.Creation;

/// <summary>
/// Lays out one card per character kind in a horizontal strip, centred when narrower than its view, and
/// shows the description of the card under the pointer.
/// </summary>
public class GUICharacterPresetLoader : Behaviour
{
    public const float Gap = 5f;

    public RectTransform? CharacterPresetPrefab;
    public RectTransform? Canvas;
    public RectTransform? View;
    public Text? Description;

    protected override void Start() => Draw();

    /// <summary>Draws the cards of the character manager's kinds again; needs the strip, the card template, the view and the manager.</summary>
    public void Draw()
    {
        if (!Canvas.IsAlive() || !CharacterPresetPrefab.IsAlive() || !View.IsAlive() || Drova.characterManager is not { } manager)
        {
            return;
        }
        ClearCanvas();
        var presets = manager.CharacterPresets;
        float w = CharacterPresetPrefab.SizeDelta.X;
        float offset = StripOffset(w, presets.Length, View.SizeDelta.X);
        for (int i = 0; i < presets.Length; i++)
        {
            var copy = World!.Instantiate(CharacterPresetPrefab.GameObject, Vector3.Zero, Quaternion.Identity, Canvas.Transform);
            copy.SetActive(true);
            if (copy.GetComponent<GUICharacterPreset>() is { } card)
            {
                card.Show(this, i, presets[i]);
            }
            if (copy.GetComponent<RectTransform>() is { } rect)
            {
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = Vector2.Zero;
                rect.Pivot = new Vector2(0.5f, 0f);
                rect.AnchoredPosition = new Vector2(CardCentre(offset, w, i), Gap);
                copy.Transform.LocalScale = CharacterPresetPrefab.Transform.LocalScale;
            }
        }
        Canvas.SizeDelta = new Vector2(2 * offset + (w + Gap) * presets.Length, Canvas.SizeDelta.Y);
    }

    /// <summary>The strip's left offset: half the spare width when the cards are narrower than the view, else 0.</summary>
    public static float StripOffset(float cardWidth, int count, float viewWidth)
    {
        float total = (cardWidth + Gap) * count;
        return total < viewWidth ? (viewWidth - total) * 0.5f : 0f;
    }

    public static float CardCentre(float offset, float cardWidth, int index) => offset + (cardWidth + Gap) * index + cardWidth * 0.5f;

    /// <summary>Removes every card from the strip.</summary>
    public void ClearCanvas()
    {
        if (!Canvas.IsAlive())
        {
            return;
        }
        foreach (var child in Canvas.Transform.Children.ToArray())
        {
            World!.Destroy(child.GameObject);
        }
    }

    public void ShowDescription(string text)
    {
        if (Description.IsAlive())
        {
            Description.Value = text;
        }
    }
}
