using Ashfields.Engine.Core;
using Ashfields.Game.Building;
using Ashfields.Game.Combat;

namespace Ashfields.Game.Tools;

/// <summary>
/// The placing tool: a see-through ghost of the part stands where the player looks, on the first placing
/// area that takes it (snapped to a socket or the ground's grid) and hides when there is none; the trigger
/// asks the host to build the part there.
/// </summary>
public sealed class FPSItemPlacing : HandTool
{
    public GameObject? ItemIndicator;
    public float Ranged = 5f;
    public string[] KeyPair = [];
    public GameObject? preplacingObject;

    readonly PlacingRay ray = new();
    bool onGrid;

    protected override void Start()
    {
        base.Start();
        if (KeyPair.Length == 0)
        {
            KeyPair = BuildingParts.KeysOf(ItemID);
        }
        onGrid = BuildingParts.OnGrid(ItemID);
        ItemIndicator ??= World!.GetTemplate(BuildingParts.GhostName(ItemID));
        if (ItemIndicator != null && Owner is { IsMine: true })
        {
            preplacingObject = World!.Instantiate(ItemIndicator, Transform.Position, ItemIndicator.Transform.Rotation);
            preplacingObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (preplacingObject.IsAlive())
        {
            World!.Destroy(preplacingObject);
        }
    }

    protected override void OnDisable()
    {
        if (preplacingObject.IsAlive())
        {
            preplacingObject.SetActive(false);
        }
    }

    /// <summary>Where the part would go now; none when the player looks at nothing that takes it.</summary>
    public (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)? Spot()
    {
        var (origin, direction) = Aim();
        return ray.Find(origin, direction, Ranged, KeyPair, onGrid, Transform) is { } found ? (found.Position, found.Rotation) : null;
    }

    protected override void Update()
    {
        if (!preplacingObject.IsAlive())
        {
            return;
        }
        if (Spot() is not { } spot)
        {
            preplacingObject.SetActive(false);
            return;
        }
        preplacingObject.SetActive(true);
        preplacingObject.Transform.Position = spot.Position;
        preplacingObject.Transform.Rotation = spot.Rotation;
    }

    protected override bool OnAction()
    {
        if (Spot() is not { } spot || Owner?.GetComponent<CharacterPlacing>() is not { } placing)
        {
            return false;
        }
        placing.RequestSpawnObject(spot.Position, spot.Rotation, ItemID, "");
        return true;
    }
}
