using Ashfields.Game.Character;

namespace Ashfields.Game.Interactables;

/// <summary>A handle on a door: using it toggles the door with the door's own key.</summary>
public sealed class DoorOpener : ObjectTrigger
{
    public Door? Door;

    protected override void Use(CharacterSystem character)
    {
        if (Door != null)
        {
            Door.Access(Door.DoorKey);
        }
        base.Use(character);
    }
}
