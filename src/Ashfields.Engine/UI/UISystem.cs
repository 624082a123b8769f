using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.UI;

/// <summary>A graphic the pointer can reach, as the last layout placed it.</summary>
public readonly record struct RaycastResult(GameObject GameObject, Graphic Graphic, Vector2 ScreenPosition, int Depth);

/// <summary>
/// Runs the retained UI of a world: lays out every root canvas, routes the pointer to the topmost graphic's
/// handlers, and fills <see cref="DrawList"/> for the backend. Layout runs at the start of the frame (for the
/// pointer) and again after <c>LateUpdate</c> (for drawing), so both see the frame's own changes.
/// A canvas adds the system to its world when it first enables.
/// </summary>
public sealed class UISystem : WorldSystem
{
    public static readonly Vector2 DefaultScreenSize = new(1280, 720);

    readonly List<Canvas> canvases = [];
    readonly List<Canvas> ordered = [];
    readonly List<UIElement> elements = [];
    readonly PointerRouter router;
    long enableSequence;
    bool drawing;

    public UISystem() => router = new PointerRouter(this);

    /// <summary>After the other systems, so tweens and physics have moved things before the UI is drawn.</summary>
    public override int Order => 1000;

    /// <summary>What to draw this frame, in painter's order: canvases by sorting order, then hierarchy order.</summary>
    public UIDrawList DrawList { get; } = new();

    /// <summary>True while the pointer is over a graphic that catches it (the game ignores world clicks then).</summary>
    public bool IsPointerOverUI => router.IsOverUI;

    /// <summary>Pointer movement (pixels) before a press turns into a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    public PointerEventData Pointer => router.Data;

    /// <summary>A player clicked a button (raised before the button's own action runs), for a shared click sound.</summary>
    public event Action<Button>? ButtonClicked;

    internal void NoteClicked(Button button) => ButtonClicked?.Invoke(button);

    public static UISystem Of(World world) => world.GetSystem<UISystem>() ?? world.AddSystem(new UISystem());

    public static Vector2 ScreenSizeOf(World? world)
    {
        var size = world?.GetService<InputState>()?.ScreenSize ?? DefaultScreenSize;
        return size.X > 0 && size.Y > 0 ? size : DefaultScreenSize;
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvas.EnableSequence = ++enableSequence;
            canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>The input field that has the keyboard, if any.</summary>
    public InputField? FocusedField { get; private set; }

    public override void EarlyUpdate()
    {
        Layout(false);
        var input = World.GetService<InputState>();
        router.Process(input);
        if (input != null && FocusedField != null)
        {
            if (FocusedField.IsAlive() && FocusedField.IsActiveAndEnabled)
            {
                FocusedField.ProcessKeys(input);
            }
            else
            {
                Focus(null);
            }
        }
    }

    /// <summary>Gives the keyboard to a field (null: to none); the field that loses it ends its edit.</summary>
    internal void Focus(InputField? field)
    {
        if (FocusedField == field)
        {
            return;
        }
        var previous = FocusedField;
        FocusedField = field;
        if (previous.IsAlive())
        {
            previous.SetFocused(false);
        }
        field?.SetFocused(true);
    }

    /// <summary>A press anywhere but on the focused field takes the keyboard away from it.</summary>
    internal void OnPress(GameObject? pressed)
    {
        if (FocusedField != null && (pressed == null || !pressed.Transform.IsChildOf(FocusedField.Transform)))
        {
            Focus(null);
        }
    }

    public override void LateUpdate() => Layout(true);

    /// <summary>Every graphic under <paramref name="screenPoint"/> that catches the pointer, topmost first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var results = new List<RaycastResult>();
        RaycastAll(screenPoint, results);
        return results;
    }

    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            if (Hits(elements[i], screenPoint))
            {
                results.Add(new RaycastResult(elements[i].Graphic.GameObject, elements[i].Graphic, screenPoint, i));
            }
        }
    }

    /// <summary>The topmost graphic under the point that catches the pointer, if any.</summary>
    public RaycastResult? Raycast(Vector2 screenPoint)
    {
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            if (Hits(elements[i], screenPoint))
            {
                return new RaycastResult(elements[i].Graphic.GameObject, elements[i].Graphic, screenPoint, i);
            }
        }
        return null;
    }

    static bool Hits(in UIElement e, Vector2 p) =>
        e.Catches && e.Screen.Contains(p) && (!e.HasClip || e.Clip.Contains(p)) && e.Graphic.IsAlive() && e.Graphic.IsActiveAndEnabled;

    // ------------------------------------------------------------------ layout

    readonly record struct GroupState(float Alpha, bool Interactable, bool BlocksRaycasts);

    void Layout(bool draw)
    {
        drawing = draw;
        elements.Clear();
        if (draw)
        {
            DrawList.Clear();
        }
        SortCanvases();
        foreach (var canvas in ordered)
        {
            RectTransform.CanvasRoot(canvas, out var rect, out var map);
            Visit(canvas.Transform, rect, map, new GroupState(1, true, true), null, true);
        }
    }

    /// <summary>Root canvases by sorting order, ties in the order they were enabled (insertion sort: a handful of canvases).</summary>
    void SortCanvases()
    {
        ordered.Clear();
        foreach (var c in canvases)
        {
            if (!c.IsAlive() || !c.IsActiveAndEnabled || !c.IsRootCanvas)
            {
                continue;
            }
            int at = ordered.Count;
            while (at > 0 && Before(c, ordered[at - 1]))
            {
                at--;
            }
            ordered.Insert(at, c);
        }
    }

    static bool Before(Canvas a, Canvas b) => a.SortingOrder < b.SortingOrder || (a.SortingOrder == b.SortingOrder && a.EnableSequence < b.EnableSequence);

    void Visit(Transform t, Rect parentRect, UIMap parentMap, GroupState group, Rect? clip, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy || go.IsDestroyed)
        {
            return;
        }
        var rect = parentRect;
        var map = parentMap;
        var components = go.Components;
        RectTransform? rt = null;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is RectTransform found)
            {
                rt = found;
                break;
            }
        }
        if (rt != null && !isRoot)
        {
            rt.Place(parentRect, parentMap, out rect, out map);
            if (FitContent(go, rt, parentRect.Size, rect.Size))
            {
                rt.Place(parentRect, parentMap, out rect, out map);
            }
        }
        var screen = map.Apply(rect);
        Rect? childClip = clip;
        bool hideOwnGraphic = false;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { Enabled: true } g:
                    group = g.IgnoreParentGroups
                        ? new GroupState(g.Alpha, g.Interactable, g.BlocksRaycasts)
                        : new GroupState(group.Alpha * g.Alpha, group.Interactable && g.Interactable, group.BlocksRaycasts && g.BlocksRaycasts);
                    break;
                case RectMask { Enabled: true } m:
                    childClip = clip is { } outer ? outer.Intersect(screen) : screen;
                    hideOwnGraphic |= m is Mask { ShowMaskGraphic: false };
                    break;
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case LayoutGroup { Enabled: true } layout:
                    Guard(layout, static (l, size) => l.Arrange(size), rect.Size);
                    break;
                case Selectable selectable:
                    selectable.GroupsAllowInteraction = group.Interactable;
                    RefreshControl(selectable);
                    break;
                case ScrollRect { Enabled: true } scroll when !scroll.IsDragging:
                    Guard(scroll, static (s, _) => s.Clamp(), rect.Size);
                    break;
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true } graphic && !graphic.IsDestroyed)
            {
                AddGraphic(graphic, screen, map.Scale, group, clip, hideOwnGraphic);
            }
        }
        bool clips = childClip != clip && drawing;
        if (clips)
        {
            DrawList.PushClip(childClip!.Value);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i], rect, map, group, childClip, false);
        }
        if (clips)
        {
            DrawList.PopClip();
        }
    }

    static bool FitContent(GameObject go, RectTransform rt, Vector2 parentSize, Vector2 ownSize)
    {
        var fitter = go.GetComponent<ContentSizeFitter>();
        if (fitter is not { Enabled: true })
        {
            return false;
        }
        var before = rt.SizeDelta;
        try
        {
            fitter.Fit(rt, parentSize, ownSize);
        }
        catch (Exception e)
        {
            Diagnostics.Log.Exception(e, $"ContentSizeFitter layout on '{go.Name}'");
        }
        return rt.SizeDelta != before;
    }

    /// <summary>Per-layout upkeep of a control: tint, driven rects, the shown text.</summary>
    static void RefreshControl(Selectable control)
    {
        switch (control)
        {
            case Slider slider:
                slider.UpdateVisuals();
                break;
            case Toggle toggle:
                toggle.RefreshGraphic();
                break;
            case InputField field:
                field.Refresh();
                break;
        }
        control.ApplyTransition();
    }

    static void Guard<T>(T component, Action<T, Vector2> step, Vector2 arg) where T : Component
    {
        try
        {
            step(component, arg);
        }
        catch (Exception e)
        {
            Diagnostics.Log.Exception(e, $"{component.GetType().Name} layout on '{component.Name}'");
        }
    }

    void AddGraphic(Graphic graphic, Rect screen, Vector2 scale, GroupState group, Rect? clip, bool hidden)
    {
        elements.Add(new UIElement(graphic, screen, clip ?? default, clip.HasValue, graphic.RaycastTarget && group.BlocksRaycasts));
        if (!drawing || hidden || (clip is { } c && !c.Overlaps(screen) && graphic is not Text))
        {
            return;
        }
        var color = graphic.Color * graphic.TintColor;
        color = color with { A = color.A * group.Alpha };
        try
        {
            graphic.Populate(DrawList, new GraphicContext(screen, scale, color));
        }
        catch (Exception e)
        {
            Diagnostics.Log.Exception(e, $"{graphic.GetType().Name} drawing on '{graphic.Name}'");
        }
    }

    readonly record struct UIElement(Graphic Graphic, Rect Screen, Rect Clip, bool HasClip, bool Catches);
}
