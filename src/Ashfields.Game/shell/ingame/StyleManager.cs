using Ashfields.Engine.Core;
using Ashfields.Engine.Gui;

namespace Ashfields.Game.Shell.InGame;

/// <summary>The table of immediate-mode GUI skins the game's pages pick from by number.</summary>
public sealed class StyleManager : Behaviour
{
    public GuiSkin[] Skins = [];

    /// <summary>The skin at <paramref name="i"/> (a negative number counts as 0); none past the end.</summary>
    public GuiSkin? GetSkin(int i)
    {
        i = Math.Max(i, 0);
        return i < Skins.Length ? Skins[i] : null;
    }
}
