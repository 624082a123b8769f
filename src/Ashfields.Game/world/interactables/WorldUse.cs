using Ashfields.Engine.Core;
using Ashfields.Game.Vehicles;

namespace Ashfields.Game.Interactables;

/// <summary>The parts a player's character needs to use the world: the look and use rays, and a seat in a car.</summary>
public static class WorldUse
{
    public static void AddTo(GameObject character, Transform? view)
    {
        character.AddComponent<CharacterDriver>();
        character.AddComponent<CharacterInteractor>().View = view;
    }
}
