using Ashfields.Engine.Core;
using Ashfields.Game.Inventory;

namespace Ashfields.Game.Scenes.Templates.Creatures;

/// <summary>Makes the level's creature templates spawnable once the network manager is there.</summary>
public sealed class CreatureRoster : Behaviour
{
    protected override void Start()
    {
        if (WorldItemSpawner.ManagerOf(World) is { } network)
        {
            CreatureTemplates.MakeSpawnable(network);
        }
    }
}
