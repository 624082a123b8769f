using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Game.Core;
using Ashfields.Net;

namespace Ashfields.Game.Shell;

/// <summary>
/// Shows in the menu's message box why a game was lost or could not be joined: the host went away, stopped
/// answering, refused the player or was never there. It looks once a frame, so the reason shows whether the
/// loss brought the menu back or happened while the menu was waiting to connect.
/// </summary>
public class ConnectionLossNotice : Behaviour
{
    public Popup? Box;

    /// <summary>Called when the box is closed: the menu goes back to its first page.</summary>
    public Action? Closed;

    protected override void Update()
    {
        if (Drova.gameNetwork?.TakeLostConnection() is not { } reason || !Box.IsAlive())
        {
            return;
        }
        var text = Explain(reason, Drova.gameNetwork.NetworkAddress, Drova.gameNetwork.NetworkPort);
        Log.Info($"Connection lost: {reason}");
        Box.Tell(text, "确定 OK", () => Closed?.Invoke());
    }

    /// <summary>The player's words for a reason the network gives.</summary>
    public static string Explain(string reason, string address, int port) => reason switch
    {
        NetProtocol.Reasons.TimedOut => "与主机的连接中断\nThe host stopped answering (timed out)",
        NetProtocol.Reasons.ConnectionFailed => $"无法连接到主机\nNo game answered at {new HostAddress(address, port)}",
        NetProtocol.Reasons.HostStopped or NetProtocol.Reasons.ServerStopped => "主机结束了游戏\nThe host ended the game",
        NetProtocol.Reasons.ServerFull => "游戏已满\nThe game is full",
        NetProtocol.Reasons.ProtocolMismatch => "游戏版本不同\nThe host runs another version of the game",
        _ => "连接已断开\nDisconnected: " + reason,
    };
}
