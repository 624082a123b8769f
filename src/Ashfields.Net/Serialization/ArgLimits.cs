namespace Ashfields.Net;

/// <summary>Bounds on the arguments of one remote call, applied when it is written and when it is read.</summary>
public readonly record struct ArgLimits(int MaxStringLength, int MaxBytesLength, bool RequireFinite)
{
    /// <summary>Characters a string argument may have unless its call says otherwise.</summary>
    public const int DefaultMaxStringLength = 256;

    /// <summary>Bytes a byte-array argument may have unless its call says otherwise.</summary>
    public const int DefaultMaxBytesLength = 1024;

    /// <summary>What the wire itself allows: 16-bit lengths, any float.</summary>
    public static readonly ArgLimits Unbounded = new(ushort.MaxValue, ushort.MaxValue, false);
}
