using Ashfields.Engine.Core;
using Ashfields.Engine.Physics;
using Ashfields.Game.Character;

namespace Ashfields.Game.Interactables;

/// <summary>A trigger volume that moves a player who walks in to <see cref="Local"/>, keeping its rotation.</summary>
public sealed class Teleport : Behaviour
{
    public GameObject? Local;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != CharacterSystem.PlayerTag || !Local.IsAlive())
        {
            return;
        }
        // a networked character is placed by the host, which tells its owner; anything else just moves
        if (other.GameObject.GetComponentInParent<CharacterSystem>() is { } character && (character.IsServer || character.NetId == 0))
        {
            character.PlaceAt(Local.Transform.Position);
        }
        else if (other.GameObject.GetComponentInParent<CharacterSystem>() == null)
        {
            other.Transform.Position = Local.Transform.Position;
        }
    }
}
