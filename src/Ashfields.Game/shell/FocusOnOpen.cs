using Ashfields.Engine.Core;
using Ashfields.Engine.UI;

namespace Ashfields.Game.Shell;

/// <summary>
/// Gives a page's text field the keyboard each time the page opens, so a player types at once. The focus is
/// taken in the first update after opening, when the field itself is active and enabled.
/// </summary>
public class FocusOnOpen : Behaviour
{
    public InputField? Field;

    bool pending;

    protected override void OnEnable() => pending = true;

    protected override void Update()
    {
        if (!pending)
        {
            return;
        }
        pending = false;
        if (Field.IsAlive() && !Field.IsFocused)
        {
            Field.ActivateInputField();
        }
    }
}
