namespace Ashfields.Net;

/// <summary>How a client tells a host that went away from a host that sent it away.</summary>
public static class HostLoss
{
    /// <summary>
    /// Whether a client's game ended because its host is gone (it stopped answering, or stopped its game),
    /// rather than because the host refused or dropped this client, or the client left by itself.
    /// </summary>
    public static bool IsHostGone(string reason) => reason is NetProtocol.Reasons.TimedOut or NetProtocol.Reasons.HostStopped
        or NetProtocol.Reasons.ServerStopped or NetProtocol.Reasons.Disconnected;
}
