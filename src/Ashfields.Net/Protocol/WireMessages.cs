using System.Numerics;

namespace Ashfields.Net;

/// <summary>
/// A message of the protocol: its id, the fields it starts with (as docs/net-protocol.md lists them, which
/// a test checks), and its write and read side by side. A message with a tail (a spawn's behaviour states,
/// a call's arguments, state entries) carries its head here; the tail follows from the objects it names.
/// </summary>
interface IWireMessage<TSelf> where TSelf : struct, IWireMessage<TSelf>
{
    static abstract MessageId Id { get; }

    /// <summary>The head's fields in order: type (as in the protocol's table of types) and name.</summary>
    static abstract (string Type, string Name)[] Fields { get; }

    void Write(NetWriter w);

    static abstract TSelf Read(NetReader r);
}

/// <summary>Writes a message into a batch: framing, id and head; a message with a tail writes it before <see cref="MessageBatch.End"/>.</summary>
static class WireMessage
{
    public static NetWriter Begin<T>(MessageBatch batch, in T message) where T : struct, IWireMessage<T>
    {
        var w = batch.Begin(T.Id);
        message.Write(w);
        return w;
    }

    public static bool Send<T>(MessageBatch batch, in T message) where T : struct, IWireMessage<T>
    {
        Begin(batch, message);
        return batch.End();
    }
}

// ---------------------------------------------------------------- server to client

readonly record struct HelloMessage(int ConnectionId, string Scene, uint Nonce) : IWireMessage<HelloMessage>
{
    public static MessageId Id => MessageId.Hello;
    public static (string, string)[] Fields => [("i32", "connection id"), ("string", "scene"), ("u32", "handshake number")];

    public void Write(NetWriter w)
    {
        w.WriteInt(ConnectionId);
        w.WriteString(Scene);
        w.WriteUInt(Nonce);
    }

    public static HelloMessage Read(NetReader r) => new(r.ReadInt(), r.ReadString(), r.ReadUInt());
}

readonly record struct SceneChangeMessage(string Scene) : IWireMessage<SceneChangeMessage>
{
    public static MessageId Id => MessageId.SceneChange;
    public static (string, string)[] Fields => [("string", "scene")];

    public void Write(NetWriter w) => w.WriteString(Scene);

    public static SceneChangeMessage Read(NetReader r) => new(r.ReadString());
}

/// <summary>The head of a spawn; the behaviour states follow (u8 count, then per behaviour u16 length and its full state).</summary>
readonly record struct SpawnMessage(uint NetId, uint SceneId, string Template, int OwnerId, byte Flags, Vector3 Position, Quaternion Rotation)
    : IWireMessage<SpawnMessage>
{
    /// <summary>Where the flags byte lies after the head's start, so one spawn written once is sent with each recipient's flags.</summary>
    public int FlagsOffset => 4 + 4 + 2 + System.Text.Encoding.UTF8.GetByteCount(Template) + 4;

    public static MessageId Id => MessageId.Spawn;
    public static (string, string)[] Fields =>
    [
        ("u32", "net id"), ("u32", "scene id (0: not a scene object)"), ("string", "template"), ("i32", "owner id (−1: server)"),
        ("u8", "flags (bit 0: your player object)"), ("vec3", "position"), ("quat", "rotation"),
    ];

    public void Write(NetWriter w)
    {
        w.WriteUInt(NetId);
        w.WriteUInt(SceneId);
        w.WriteString(Template);
        w.WriteInt(OwnerId);
        w.WriteByte(Flags);
        w.WriteVector3(Position);
        w.WriteQuaternion(Rotation);
    }

    public static SpawnMessage Read(NetReader r) =>
        new(r.ReadUInt(), r.ReadUInt(), r.ReadString(), r.ReadInt(), r.ReadByte(), r.ReadVector3(), r.ReadQuaternion());
}

readonly record struct DestroyMessage(uint NetId) : IWireMessage<DestroyMessage>
{
    public static MessageId Id => MessageId.Destroy;
    public static (string, string)[] Fields => [("u32", "net id")];

    public void Write(NetWriter w) => w.WriteUInt(NetId);

    public static DestroyMessage Read(NetReader r) => new(r.ReadUInt());
}

/// <summary>The head of a reliable state message; state entries follow to the end.</summary>
readonly record struct StateMessage(ushort Tick) : IWireMessage<StateMessage>
{
    public static MessageId Id => MessageId.State;
    public static (string, string)[] Fields => [("u16", "tick")];

    public void Write(NetWriter w) => w.WriteUShort(Tick);

    public static StateMessage Read(NetReader r) => new(r.ReadUShort());
}

/// <summary>The head of a remote call; its arguments follow.</summary>
readonly record struct RpcMessage(uint NetId, byte Behaviour, uint Method) : IWireMessage<RpcMessage>
{
    public static MessageId Id => MessageId.Rpc;
    public static (string, string)[] Fields => [("u32", "net id"), ("u8", "behaviour index"), ("u32", "method hash")];

    public void Write(NetWriter w)
    {
        w.WriteUInt(NetId);
        w.WriteByte(Behaviour);
        w.WriteUInt(Method);
    }

    public static RpcMessage Read(NetReader r) => new(r.ReadUInt(), r.ReadByte(), r.ReadUInt());
}

readonly record struct OwnerMessage(uint NetId, int OwnerId, byte Flags) : IWireMessage<OwnerMessage>
{
    public static MessageId Id => MessageId.Owner;
    public static (string, string)[] Fields => [("u32", "net id"), ("i32", "owner id"), ("u8", "flags (bit 0: your player object)")];

    public void Write(NetWriter w)
    {
        w.WriteUInt(NetId);
        w.WriteInt(OwnerId);
        w.WriteByte(Flags);
    }

    public static OwnerMessage Read(NetReader r) => new(r.ReadUInt(), r.ReadInt(), r.ReadByte());
}

readonly record struct TimeMessage(double ServerTime) : IWireMessage<TimeMessage>
{
    public static MessageId Id => MessageId.Time;
    public static (string, string)[] Fields => [("f64", "server time (seconds)")];

    public void Write(NetWriter w) => w.WriteDouble(ServerTime);

    public static TimeMessage Read(NetReader r) => new(r.ReadDouble());
}

readonly record struct SceneReadyMessage(double ServerTime) : IWireMessage<SceneReadyMessage>
{
    public static MessageId Id => MessageId.SceneReady;
    public static (string, string)[] Fields => [("f64", "server time")];

    public void Write(NetWriter w) => w.WriteDouble(ServerTime);

    public static SceneReadyMessage Read(NetReader r) => new(r.ReadDouble());
}

/// <summary>The head of a state packet of the unreliable stream; state entries follow to the end.</summary>
readonly record struct StateFrameMessage(ushort Tick) : IWireMessage<StateFrameMessage>
{
    public static MessageId Id => MessageId.StateFrame;
    public static (string, string)[] Fields => [("u16", "tick")];

    public void Write(NetWriter w) => w.WriteUShort(Tick);

    public static StateFrameMessage Read(NetReader r) => new(r.ReadUShort());
}

// ---------------------------------------------------------------- client to server

readonly record struct ReadyMessage(string Scene) : IWireMessage<ReadyMessage>
{
    public static MessageId Id => MessageId.Ready;
    public static (string, string)[] Fields => [("string", "scene the client has loaded")];

    public void Write(NetWriter w) => w.WriteString(Scene);

    public static ReadyMessage Read(NetReader r) => new(r.ReadString());
}

/// <summary>The client's answer to the hello: the number it carried, before anything else.</summary>
readonly record struct JoinMessage(uint Nonce) : IWireMessage<JoinMessage>
{
    public static MessageId Id => MessageId.Join;
    public static (string, string)[] Fields => [("u32", "handshake number from the hello")];

    public void Write(NetWriter w) => w.WriteUInt(Nonce);

    public static JoinMessage Read(NetReader r) => new(r.ReadUInt());
}

/// <summary>The head of a command; its arguments follow.</summary>
readonly record struct CommandMessage(uint NetId, byte Behaviour, uint Method) : IWireMessage<CommandMessage>
{
    public static MessageId Id => MessageId.Command;
    public static (string, string)[] Fields => [("u32", "net id"), ("u8", "behaviour index"), ("u32", "method hash")];

    public void Write(NetWriter w)
    {
        w.WriteUInt(NetId);
        w.WriteByte(Behaviour);
        w.WriteUInt(Method);
    }

    public static CommandMessage Read(NetReader r) => new(r.ReadUInt(), r.ReadByte(), r.ReadUInt());
}

readonly record struct StateAckMessage(ushort Newest, uint Earlier) : IWireMessage<StateAckMessage>
{
    public static MessageId Id => MessageId.StateAck;
    public static (string, string)[] Fields => [("u16", "newest state tick decoded whole"), ("u32", "the 32 ticks before it (bit *i*: tick − 1 − *i*)")];

    public void Write(NetWriter w)
    {
        w.WriteUShort(Newest);
        w.WriteUInt(Earlier);
    }

    public static StateAckMessage Read(NetReader r) => new(r.ReadUShort(), r.ReadUInt());
}
