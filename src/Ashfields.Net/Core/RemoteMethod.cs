namespace Ashfields.Net;

enum RemoteKind : byte
{
    Command,
    Rpc,
}

/// <summary>
/// One registered command or remote call of one behaviour: its handler, once typed for direct calls on
/// the server and once wrapped to read its arguments from the wire.
/// </summary>
sealed class RemoteMethod(string name, uint hash, RemoteKind kind, bool requiresAuthority, ArgLimits limits, int signature, string signatureText, Delegate handler, Action<NetReader, NetworkConnection?> fromWire)
{
    public string Name { get; } = name;
    public uint Hash { get; } = hash;
    public RemoteKind Kind { get; } = kind;
    public bool RequiresAuthority { get; } = requiresAuthority;
    public ArgLimits Limits { get; } = limits;
    public int Signature { get; } = signature;
    public string SignatureText { get; } = signatureText;
    public Delegate Handler { get; } = handler;

    /// <summary>Reads the arguments, checks nothing is left over, then runs the handler.</summary>
    public Action<NetReader, NetworkConnection?> FromWire { get; } = fromWire;

    /// <summary>FNV-1a of the name: the same on every peer and every run, so the wire carries 4 bytes, not the name.</summary>
    public static uint HashName(string name)
    {
        uint h = 2166136261;
        foreach (char c in name)
        {
            h = (h ^ c) * 16777619;
        }
        return h;
    }
}
