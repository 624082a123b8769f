namespace Ashfields.Engine.Gui;

/// <summary>The screen of the world being stepped, in pixels (from the backend's <c>InputState.ScreenSize</c>).</summary>
public static class Screen
{
    public static int Width => (int)UI.UISystem.ScreenSizeOf(Core.World.Current).X;
    public static int Height => (int)UI.UISystem.ScreenSizeOf(Core.World.Current).Y;
}
