namespace Ashfields.Net;

enum RemoteKind : byte
{
    Command,
    Rpc,
}

/// <summary>Reads one call's arguments from the wire, checks nothing is left over, then runs it on the behaviour.</summary>
delegate void RemoteDispatch(NetworkBehaviour target, NetReader reader, NetworkConnection? sender);

/// <summary>
/// One command or remote call of a behaviour. A declared call has one of these for its whole type, shared
/// by every object; a call registered by name has one per object, with its handler typed for direct calls.
/// </summary>
sealed class RemoteMethod(string name, RemoteKind kind, bool requiresAuthority, ArgLimits limits, Delegate? handler, RemoteDispatch dispatch)
{
    public string Name { get; } = name;
    public uint Hash { get; } = HashName(name);
    public RemoteKind Kind { get; } = kind;
    public bool RequiresAuthority { get; } = requiresAuthority;
    public ArgLimits Limits { get; } = limits;

    /// <summary>The handler a call registered by name runs; for a declared call, its dispatch (never read).</summary>
    public Delegate Handler { get; } = handler ?? dispatch;

    /// <summary>Identifies a named call's argument types; 0 for a declared call, whose types the compiler checks.</summary>
    public int Signature { get; init; }

    public string SignatureText { get; init; } = "";

    public void FromWire(NetworkBehaviour target, NetReader reader, NetworkConnection? sender) => dispatch(target, reader, sender);

    /// <summary>The wire hash of a call's name: 4 bytes on the wire instead of the name.</summary>
    public static uint HashName(string name) => WireHash.Of(name);
}
