using Ashfields.Net;

namespace Ashfields.Game.Projectiles;

/// <summary>Something networked that deals damage on someone's behalf: the player and team it is credited to, set by the server.</summary>
public class DamageBase : NetworkBehaviour
{
    readonly SyncVar<int> ownerID = new(-1);
    readonly SyncVar<byte> ownerTeam = new();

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
