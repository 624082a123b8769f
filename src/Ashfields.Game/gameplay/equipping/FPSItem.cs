using Ashfields.Engine.Core;
using Ashfields.Game.Items;

namespace Ashfields.Game.Equipping;

/// <summary>
/// An item held in the hands in first-person view: the model under the view's hand socket. The registry
/// gives each kind that can be held one of these; the empty hands are one too (<see cref="MeleeMode"/>).
/// </summary>
public sealed class FPSItem : Behaviour
{
    /// <summary>The kind's identifier; empty for the empty hands.</summary>
    public string ItemID = "";

    /// <summary>The kind's registry index; -1 for the empty hands.</summary>
    public int ItemIndex = -1;

    public HandToolKind Tool;

    /// <summary>The empty hands: strikes with the fists.</summary>
    public bool MeleeMode;

    /// <summary>The inventory slot the held copy stands for (a gun takes its loaded rounds from it); none for the empty hands.</summary>
    public ItemCollector? CollectorSlot;
}
