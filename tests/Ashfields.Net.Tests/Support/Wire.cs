namespace Ashfields.Net.Tests.Support;

/// <summary>Builds raw messages and packets as a peer would put them on the wire.</summary>
public static class Wire
{
    internal static byte[] Message(MessageId id, Action<NetWriter> body)
    {
        var w = new NetWriter();
        w.WriteUShort(0);
        w.WriteByte((byte)id);
        body(w);
        w.PatchUShort(0, (ushort)(w.Length - 2));
        return w.Written.ToArray();
    }

    internal static byte[] Command(uint netId, byte component, string name, Action<NetWriter> args) =>
        Message(MessageId.Command, w =>
        {
            w.WriteUInt(netId);
            w.WriteByte(component);
            w.WriteUInt(RemoteMethod.HashName(name));
            args(w);
        });

    /// <summary>Feeds a packet to the server as if it had arrived from <paramref name="conn"/>.</summary>
    public static void Deliver(NetWorld server, NetworkConnection conn, byte[] packet) =>
        server.Do(() => server.Manager.Server!.HandlePacket(conn, packet, 0, packet.Length));

    /// <summary>Queues a message on a client's real connection, past the checks the client itself makes.</summary>
    public static void SendRaw(NetWorld client, byte[] message) =>
        ((PeerConnection)client.Manager.ClientConnection!).Batch.Append(message);
}
