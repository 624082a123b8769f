using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Items;

namespace Ashfields.Game.Equipment;

/// <summary>A socket on a character's body that holds one equipped item's model as its child.</summary>
public sealed class ItemSticker : Behaviour
{
    /// <summary>Socket number: its position among the character's sockets.</summary>
    public int Index;

    public EquipType equipType = EquipType.None;

    /// <summary>The slot whose item it holds.</summary>
    public ItemCollector? itemCollector;

    /// <summary>The socket's own tag, to pick a socket by tag (not the object's tag).</summary>
    public new string? Tag;

    /// <summary>Rotation in degrees applied to the held object.</summary>
    public Vector3 RotationOffset;

    /// <summary>Registry index of the held item; -1 for none.</summary>
    public int ItemIndex;

    public bool IsVisible = true;

    /// <summary>Switches every renderer below every held object on or off.</summary>
    public void Visible(bool visible)
    {
        IsVisible = visible;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            foreach (var renderer in Transform.GetChild(i).GameObject.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                renderer.Enabled = visible;
            }
        }
    }

    /// <summary>The equipment on the first held object, or none when the socket holds nothing.</summary>
    public ItemEquipment? GetEquipped() =>
        Transform.ChildCount == 0 ? null : Transform.GetChild(0).GameObject.GetComponent<ItemEquipment>();

    public bool IsEmpty()
    {
        Log.Info("use item" + Transform.ChildCount);
        return Transform.ChildCount == 0;
    }
}
