namespace Ashfields.Net;

/// <summary>Why a message from a peer was dropped; the server counts these per connection.</summary>
public enum NetViolation
{
    /// <summary>The bytes do not parse: a message ends early, a length is wrong, text is not UTF-8.</summary>
    Malformed,

    /// <summary>A packet, message, string or byte array is larger than its limit.</summary>
    Oversized,

    /// <summary>A message id this side does not take.</summary>
    UnknownMessage,

    /// <summary>A net id that was never issued.</summary>
    UnknownObject,

    /// <summary>A command the object does not register.</summary>
    UnknownMethod,

    /// <summary>A command from a connection that does not own the object.</summary>
    Unauthorised,

    /// <summary>An argument out of its range: a float that is not finite.</summary>
    InvalidArgument,
}

/// <summary>Thrown by the readers and writers on bytes or values that break the wire rules.</summary>
public sealed class NetFormatException(NetViolation kind, string message) : Exception(message)
{
    public NetViolation Kind { get; } = kind;
}
