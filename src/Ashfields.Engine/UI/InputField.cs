using Ashfields.Engine.Core;
using Ashfields.Engine.Input;

namespace Ashfields.Engine.UI;

public enum InputContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,

    /// <summary>Any text, drawn as <see cref="InputField.AsteriskChar"/> characters.</summary>
    Password,
}

/// <summary>
/// A one-line text entry. Pressing it gives it the keyboard; typed characters (from
/// <c>InputState.TypedText</c>) are appended within the character limit and the content type, Backspace
/// removes the last one, Return or Escape ends the edit (as does pressing anywhere else). The text shows in
/// <see cref="TextComponent"/> (masked for passwords) with a blinking caret after it; <see cref="Placeholder"/>
/// shows while the text is empty.
/// </summary>
public class InputField : Selectable
{
    string text = "";
    string? shownFor;
    InputContentType shownType;
    double focusTime;
    Action<UIDrawList, TextLayout, Rect, GraphicContext>? caretDrawer;

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }

    /// <summary>Longest text allowed; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; }
    public char AsteriskChar { get; set; } = '*';

    /// <summary>Caret blinks per second; 0 keeps it on.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>Caret width in canvas units.</summary>
    public float CaretWidth { get; set; } = 1f;

    public UIEvent<string> OnValueChanged { get; private set; } = new();
    public UIEvent<string> OnEndEdit { get; private set; } = new();

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    void SetText(string? value, bool notify)
    {
        var filtered = new System.Text.StringBuilder();
        foreach (char c in value ?? "")
        {
            TryAppend(filtered, c);
        }
        var next = filtered.ToString();
        if (next == text)
        {
            return;
        }
        text = next;
        if (notify)
        {
            OnValueChanged.Invoke(text);
        }
    }

    /// <summary>What the text component shows: the text, or one mask character per character for passwords.</summary>
    public string DisplayText => ContentType == InputContentType.Password ? new string(AsteriskChar, CountChars(text)) : text;

    static int CountChars(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (!char.IsLowSurrogate(s[i]))
            {
                n++;
            }
        }
        return n;
    }

    bool TryAppend(System.Text.StringBuilder sb, char c)
    {
        if (CharacterLimit > 0 && sb.Length >= CharacterLimit && !(char.IsLowSurrogate(c) && sb.Length > 0 && char.IsHighSurrogate(sb[^1])))
        {
            return false;
        }
        bool ok = ContentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && sb.Length == 0),
            InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && sb.Length == 0) || (c == '.' && !Contains(sb, '.')),
            _ => !char.IsControl(c),
        };
        if (ok)
        {
            sb.Append(c);
        }
        return ok;
    }

    static bool Contains(System.Text.StringBuilder sb, char c)
    {
        for (int i = 0; i < sb.Length; i++)
        {
            if (sb[i] == c)
            {
                return true;
            }
        }
        return false;
    }

    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || World == null)
        {
            return;
        }
        UISystem.Of(World).Focus(this);
    }

    public void DeactivateInputField() => World?.GetSystem<UISystem>()?.Focus(null);

    internal void SetFocused(bool focused)
    {
        if (IsFocused == focused)
        {
            return;
        }
        IsFocused = focused;
        focusTime = World?.Clock.UnscaledTime ?? 0;
        if (!focused)
        {
            OnEndEdit.Invoke(text);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        ActivateInputField();
    }

    /// <summary>The focused field's share of the frame's keyboard.</summary>
    internal void ProcessKeys(InputState input)
    {
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.Escape))
        {
            DeactivateInputField();
            return;
        }
        var typed = input.TypedText;
        bool backspace = input.GetKeyDown(KeyCode.Backspace);
        if (typed.Length == 0 && !backspace)
        {
            return;
        }
        var sb = new System.Text.StringBuilder(text);
        foreach (char c in typed)
        {
            TryAppend(sb, c);
        }
        if (backspace && sb.Length > 0)
        {
            int cut = sb.Length >= 2 && char.IsLowSurrogate(sb[^1]) && char.IsHighSurrogate(sb[^2]) ? 2 : 1;
            sb.Length -= cut;
        }
        var next = sb.ToString();
        if (next != text)
        {
            text = next;
            OnValueChanged.Invoke(text);
        }
    }

    /// <summary>Each layout: puts the shown text into the text component and the caret on it.</summary>
    internal void Refresh()
    {
        if (IsFocused && (!IsActiveAndEnabled || !IsInteractable()))
        {
            DeactivateInputField();
        }
        if (Placeholder.IsAlive())
        {
            Placeholder.Enabled = text.Length == 0;
        }
        if (!TextComponent.IsAlive())
        {
            return;
        }
        if (!ReferenceEquals(shownFor, text) || shownType != ContentType)
        {
            shownFor = text;
            shownType = ContentType;
            TextComponent.Value = DisplayText;
        }
        TextComponent.RichText = false;
        TextComponent.Overlay = caretDrawer ??= DrawCaret;
    }

    void DrawCaret(UIDrawList list, TextLayout laid, Rect box, GraphicContext context)
    {
        if (!IsFocused)
        {
            return;
        }
        if (CaretBlinkRate > 0 && World != null && ((World.Clock.UnscaledTime - focusTime) * CaretBlinkRate * 2) % 2 >= 1)
        {
            return;
        }
        float width = MathF.Max(1f, CaretWidth * context.Scale.X);
        list.AddQuad(new Rect(box.X + laid.EndCaret.X, box.Y + laid.EndCaret.Y, width, laid.EndCaretHeight), context.Color);
    }

    private protected override void ResetAfterClone()
    {
        base.ResetAfterClone();
        caretDrawer = null;
        shownFor = null;
        IsFocused = false;
    }
}
