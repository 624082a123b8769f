using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Engine.UI;

namespace Ashfields.Engine.Tests.UI;

/// <summary>A headless world with input, one canvas, and helpers to build elements and drive the pointer.</summary>
sealed class UIFixture
{
    public UIFixture(float width = 1280, float height = 720, CanvasScaleMode mode = CanvasScaleMode.ConstantPixelSize)
    {
        World = new World();
        World.MakeCurrent();
        Input = new InputState { ScreenSize = new Vector2(width, height) };
        World.SetService(Input);
        Canvas = NewCanvas("Canvas", 0, mode);
    }

    public World World { get; }
    public InputState Input { get; }
    public Canvas Canvas { get; }
    public UISystem UI => World.GetSystem<UISystem>()!;

    public Canvas NewCanvas(string name, int sortingOrder, CanvasScaleMode mode = CanvasScaleMode.ConstantPixelSize)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.ScaleMode = mode;
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An element with a top-left anchor and pivot at <paramref name="x"/>, <paramref name="y"/>.</summary>
    public RectTransform Box(string name, Component parent, float x, float y, float w, float h)
    {
        var rt = Element(name, parent);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    public RectTransform Element(string name, Component parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<RectTransform>();
    }

    public Image Image(string name, Component parent, float x, float y, float w, float h) =>
        Box(name, parent, x, y, w, h).GameObject.AddComponent<Image>();

    /// <summary>One frame: clears last frame's edges, applies <paramref name="input"/>, steps the world.</summary>
    public void Frame(Action<InputState>? input = null)
    {
        Input.BeginFrame();
        input?.Invoke(Input);
        World.Tick(1.0 / 60);
    }

    public void MoveTo(float x, float y) => Frame(i => i.MovePointer(new Vector2(x, y)));

    public void Press() => Frame(i => i.SetKey(KeyCode.Mouse0, true));

    public void Release() => Frame(i => i.SetKey(KeyCode.Mouse0, false));

    /// <summary>Press and release at a point, one frame each, after moving there.</summary>
    public void Click(float x, float y)
    {
        MoveTo(x, y);
        Press();
        Release();
    }

    public GameObject? Hit(float x, float y) => UI.Raycast(new Vector2(x, y))?.GameObject;
}
