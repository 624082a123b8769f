namespace Ashfields.Net;

// Marks on a partial NetworkBehaviour's methods; the remote-call generator reads them at compile time and
// writes the typed senders (SendCmdX, CallRpcX, CallTargetX), the bounded argument reading and the dispatch.

/// <summary>A command: a client asks the server to run this method. The last parameter may be the sending <see cref="NetworkConnection"/>.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class CommandAttribute : Attribute
{
    /// <summary>False opens the command to any client, not only the one that owns the object.</summary>
    public bool RequiresAuthority { get; set; } = true;

    public int MaxStringLength { get; set; } = ArgLimits.DefaultMaxStringLength;

    public int MaxBytesLength { get; set; } = ArgLimits.DefaultMaxBytesLength;
}

/// <summary>A remote call: the server runs this method on every ready client (the host's own included), or on one.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class ClientRpcAttribute : Attribute
{
    public int MaxStringLength { get; set; } = ArgLimits.DefaultMaxStringLength;

    public int MaxBytesLength { get; set; } = ArgLimits.DefaultMaxBytesLength;
}

/// <summary>A target call: the server runs this method on the one client it names when sending.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class TargetRpcAttribute : Attribute
{
    public int MaxStringLength { get; set; } = ArgLimits.DefaultMaxStringLength;

    public int MaxBytesLength { get; set; } = ArgLimits.DefaultMaxBytesLength;
}
