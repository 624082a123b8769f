using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Scenes;

/// <summary>
/// Builds the game's screens from code in one look: dark ash panels, rust accents, light text. Positions are
/// canvas units on the 1280x720 reference resolution, origin top-left, y down.
/// </summary>
public static class UiKit
{
    public static readonly Vector2 Reference = new(1280, 720);

    public static readonly Color Ash = new(0.11f, 0.115f, 0.12f, 0.94f);
    public static readonly Color AshLight = new(0.2f, 0.21f, 0.22f, 0.96f);
    public static readonly Color Rust = new(0.66f, 0.32f, 0.16f);
    public static readonly Color RustDark = new(0.45f, 0.22f, 0.12f);
    public static readonly Color DryGreen = new(0.45f, 0.52f, 0.3f);
    public static readonly Color Bone = new(0.92f, 0.9f, 0.84f);
    public static readonly Color Dim = new(0.68f, 0.67f, 0.63f);
    public static readonly Color Backdrop = new(0.07f, 0.075f, 0.08f);

    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name) { Layer = 5 };
        var canvas = go.AddComponent<Canvas>();
        canvas.ReferenceResolution = Reference;
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortingOrder = sortingOrder;
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    /// <summary>A child filling its parent (a page, a backdrop).</summary>
    public static GameObject Fill(GameObject parent, string name, Color? color = null)
    {
        var go = Child(parent, name);
        go.GetComponent<RectTransform>()!.Stretch();
        if (color is { } c)
        {
            go.AddComponent<Image>().Color = c;
        }
        return go;
    }

    /// <summary>A child placed by its top-left corner and size, anchored at a point of the parent (0..1).</summary>
    public static GameObject Box(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var go = Child(parent, name);
        var rt = go.GetComponent<RectTransform>()!;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        if (color is { } c)
        {
            go.AddComponent<Image>().Color = c;
        }
        return go;
    }

    /// <summary>A text filling its parent.</summary>
    public static Text Label(GameObject parent, string name, string text, int fontSize, TextAnchor alignment, Color? color = null) =>
        AddText(Fill(parent, name), text, fontSize, alignment, color);

    /// <summary>A text in its own box, placed like <see cref="Box"/>.</summary>
    public static Text Label(GameObject parent, string name, string text, int fontSize, TextAnchor alignment, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null) =>
        AddText(Box(parent, name, anchor, position, size), text, fontSize, alignment, color);

    static Text AddText(GameObject go, string text, int fontSize, TextAnchor alignment, Color? color)
    {
        var label = go.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = color ?? Bone;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A button with a title and an optional smaller second line (the other language).</summary>
    public static Button Button(GameObject parent, string name, string title, string? subtitle, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick = null, bool accent = false)
    {
        var go = Box(parent, name, anchor, position, size, accent ? Rust : AshLight);
        var button = go.AddComponent<Button>();
        button.Colors = new ColorBlock(Color.White, new Color(1.18f, 1.15f, 1.1f), new Color(0.75f, 0.72f, 0.7f), new Color(0.6f, 0.6f, 0.6f, 0.6f));
        var stripe = Box(go, "Stripe", Vector2.Zero, Vector2.Zero, new Vector2(6, size.Y), accent ? RustDark : Rust);
        stripe.GetComponent<Image>()!.RaycastTarget = false;
        if (subtitle == null)
        {
            Label(go, "Text", title, 24, TextAnchor.MiddleCenter);
        }
        else
        {
            Label(go, "Text", title, 24, TextAnchor.MiddleCenter, new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(size.X - 16, size.Y * 0.6f));
            Label(go, "Sub", subtitle, 14, TextAnchor.MiddleCenter, new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(size.X - 16, size.Y * 0.35f), Dim);
        }
        if (onClick != null)
        {
            button.OnClick.AddListener(onClick);
        }
        return button;
    }

    /// <summary>Makes <paramref name="label"/> show the table text of <paramref name="key"/>, following the language.</summary>
    public static Text Localized(Text label, string key, string? argument = null)
    {
        var follow = label.GameObject.AddComponent<LocalizationText>();
        follow.key = key;
        follow.Argument = argument;
        label.Value = argument == null ? LocalizationManager.GetInstance.Text(key) : LocalizationManager.GetInstance.Text(key, argument);
        return label;
    }

    /// <summary>A label showing the table text of <paramref name="key"/>, placed like <see cref="Box"/>.</summary>
    public static Text LabelKey(GameObject parent, string name, string key, int fontSize, TextAnchor alignment, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null) =>
        Localized(Label(parent, name, "", fontSize, alignment, anchor, position, size, color), key);

    /// <summary>A label showing the table text of <paramref name="key"/> with its "{0}" filled by <paramref name="argument"/>.</summary>
    public static Text LabelKey(GameObject parent, string name, string key, string argument, int fontSize, TextAnchor alignment, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null) =>
        Localized(Label(parent, name, "", fontSize, alignment, anchor, position, size, color), key, argument);

    /// <summary>A button whose one line is the table text of <paramref name="key"/>.</summary>
    public static Button TextButton(GameObject parent, string name, string key, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick = null, bool accent = false)
    {
        var button = Button(parent, name, "", null, anchor, position, size, onClick, accent);
        Localized(ButtonText(button), key);
        return button;
    }

    /// <summary>The text of a button made here.</summary>
    public static Text ButtonText(Button button) => button.GameObject.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;

    public static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name) { Layer = 5 };
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<RectTransform>();
        return go;
    }
}
