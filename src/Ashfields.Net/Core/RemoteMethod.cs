namespace Ashfields.Net;

enum RemoteKind : byte
{
    Command,
    Rpc,
}

/// <summary>Reads one call's arguments from the wire, checks nothing is left over, then runs it on the behaviour.</summary>
delegate void RemoteDispatch(NetworkBehaviour target, NetReader reader, NetworkConnection? sender);

/// <summary>One declared command or remote call: one of these for its whole type, shared by every object.</summary>
sealed class RemoteMethod(string name, RemoteKind kind, bool requiresAuthority, ArgLimits limits, RemoteDispatch dispatch)
{
    public string Name { get; } = name;
    public uint Hash { get; } = HashName(name);
    public RemoteKind Kind { get; } = kind;
    public bool RequiresAuthority { get; } = requiresAuthority;
    public ArgLimits Limits { get; } = limits;

    public void FromWire(NetworkBehaviour target, NetReader reader, NetworkConnection? sender) => dispatch(target, reader, sender);

    /// <summary>The wire hash of a call's name: 4 bytes on the wire instead of the name.</summary>
    public static uint HashName(string name) => WireHash.Of(name);
}
