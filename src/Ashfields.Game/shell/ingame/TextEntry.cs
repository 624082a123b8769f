using Ashfields.Engine.Core;
using Ashfields.Engine.Gui;
using Ashfields.Engine.UI;

namespace Ashfields.Game.Shell.InGame;

/// <summary>
/// Whether the player is typing: the chat line is open, a text field of the immediate GUI held the keyboard
/// in the last pass, or a page's input field has it. While typing, keys are letters, so the game's own keys
/// (walking, firing, using, the shortcuts and the pages) stay still.
/// </summary>
public sealed class TextEntry
{
    /// <summary>Set by the chat while its line is open.</summary>
    public bool ChatOpen { get; set; }

    public static TextEntry Of(World world) => world.EnsureService(static () => new TextEntry());

    /// <summary>True while keys go to a text rather than to the game.</summary>
    public static bool IsTyping(World? world)
    {
        if (world == null)
        {
            return false;
        }
        if (world.GetService<TextEntry>() is { ChatOpen: true })
        {
            return true;
        }
        // the GUI runs after every Update, so its flag still holds in the frame that closed the chat
        if ((world.GetService<GuiSystem>() ?? world.GetSystem<GuiSystem>()) is { TextFieldHasKeyboard: true })
        {
            return true;
        }
        return world.GetSystem<UISystem>()?.FocusedField is { IsFocused: true };
    }
}
