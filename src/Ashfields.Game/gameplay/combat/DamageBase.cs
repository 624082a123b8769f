using Ashfields.Net;

namespace Ashfields.Game.Combat;

/// <summary>
/// A thing that causes damage on its own (a thrown grenade, a trap): who it is credited to. The server sets
/// both from its own record of the character that threw or placed it; every peer sees them.
/// </summary>
public class DamageBase : NetworkBehaviour
{
    readonly SyncVar<int> ownerID = new(-1);
    readonly SyncVar<byte> ownerTeam = new(0);

    public int OwnerID
    {
        get => ownerID.Value;
        set => ownerID.Value = value;
    }

    public byte OwnerTeam
    {
        get => ownerTeam.Value;
        set => ownerTeam.Value = value;
    }
}
