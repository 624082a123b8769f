using Ashfields.Engine.Core;

namespace Ashfields.Game.Interactables;

/// <summary>A hook scene objects may carry for a pick-up of their own; it does nothing by itself.</summary>
public sealed class ItemPickup : Behaviour
{
    public void Pickup(object? inventory)
    {
    }
}
