using System.Globalization;
using Ashfields.Engine.Core;
using Ashfields.Engine.UI;

namespace Ashfields.Game.Hud.InGame;

/// <summary>
/// A horizontal value bar: the filled part is as wide as the value's share of the background, an optional
/// marker slides along the fill, and an optional text shows the number (or a fixed text instead).
/// </summary>
public sealed class ValueBar : Behaviour
{
    /// <summary>Farthest left the marker goes, so it never leaves the bar's start.</summary>
    public const float IconMinInset = 4.2f;

    /// <summary>The marker's own half width: it is centred on the fill's end.</summary>
    public const float IconOffset = 25f;

    public RectTransform? Bar;
    public RectTransform? BarBG;
    public RectTransform? icon;
    public float Value = 50f;
    public float ValueMax = 100f;
    public Text? ValueText;
    public string CustomText = "";

    float shownValue = float.NaN;
    string shownCustom = "";

    /// <summary>The value's share of the full scale: 0 for a maximum of 0 (or a value that is not a number), never NaN.</summary>
    public float Fraction => ValueMax > 0f && float.IsFinite(Value) && float.IsFinite(ValueMax) ? MathF.Max(0f, Value / ValueMax) : 0f;

    protected override void Update()
    {
        if (Bar.IsAlive() && BarBG.IsAlive())
        {
            Bar.SetSizeWithCurrentAnchors(true, BarBG.Width * Fraction);
        }
        if (ValueText.IsAlive())
        {
            ShowText(ValueText);
        }
        if (icon.IsAlive() && BarBG.IsAlive())
        {
            // the marker follows the fill's real width, and stays on the bar when the value overflows
            float p = Math.Clamp(BarBG.Width * Fraction, IconMinInset, MathF.Max(IconMinInset, BarBG.Width));
            icon.SetInsetAndSizeFromParentEdge(RectEdge.Left, p - IconOffset, icon.Width);
        }
    }

    // a steady value builds no string
    void ShowText(Text text)
    {
        if (CustomText.Length > 0)
        {
            if (!ReferenceEquals(CustomText, shownCustom))
            {
                shownCustom = CustomText;
                shownValue = float.NaN;
                text.Value = CustomText;
            }
            return;
        }
        if (Value.Equals(shownValue) && shownCustom.Length == 0)
        {
            return;
        }
        shownCustom = "";
        shownValue = Value;
        // into the text's own buffer: health, food and water tick down without making strings
        Span<char> digits = stackalloc char[32];
        if (Value.TryFormat(digits, out int written, default, CultureInfo.InvariantCulture))
        {
            text.SetChars(digits[..written]);
        }
    }
}
