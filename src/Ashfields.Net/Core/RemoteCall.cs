namespace Ashfields.Net;

/// <summary>What a declared call is: a command, a remote call to every client, or a call to one client.</summary>
public enum RemoteCallKind
{
    Command,
    ClientRpc,
    TargetRpc,
}

/// <summary>
/// The arguments of one declared call as a struct, which the remote-call generator writes for each method
/// marked <see cref="CommandAttribute"/>, <see cref="ClientRpcAttribute"/> or <see cref="TargetRpcAttribute"/>.
/// It writes and reads the arguments in declared order and runs the method; being a struct, a call
/// allocates nothing on its way out.
/// </summary>
public interface IRemoteCall<TSelf> where TSelf : struct, IRemoteCall<TSelf>
{
    /// <summary>The name on the wire: the method's name.</summary>
    static abstract string Name { get; }

    static abstract RemoteCallKind Kind { get; }

    /// <summary>A command runs only for the client that owns the object unless this is false.</summary>
    static abstract bool RequiresAuthority { get; }

    static abstract int MaxStringLength { get; }

    static abstract int MaxBytesLength { get; }

    /// <summary>Reads the arguments through a reader that holds this call's limits.</summary>
    static abstract TSelf Read(NetReader reader);

    void Write(NetWriter writer);

    /// <summary>Runs the declared method on <paramref name="target"/>; a command gets the sending connection.</summary>
    void Run(NetworkBehaviour target, NetworkConnection? sender);
}

/// <summary>The one shared description of a declared call, made the first time the call is used.</summary>
static class DeclaredCall<TCall> where TCall : struct, IRemoteCall<TCall>
{
    public static readonly RemoteMethod Method = Create();

    static RemoteMethod Create()
    {
        bool command = TCall.Kind == RemoteCallKind.Command;
        // floats from a client must be finite; the server is trusted with what it sends
        var limits = new ArgLimits(TCall.MaxStringLength, TCall.MaxBytesLength, command);
        return new RemoteMethod(TCall.Name, command ? RemoteKind.Command : RemoteKind.Rpc, command && TCall.RequiresAuthority, limits, Dispatch);
    }

    static void Dispatch(NetworkBehaviour target, NetReader reader, NetworkConnection? sender)
    {
        var call = TCall.Read(reader);
        reader.ExpectEnd();
        call.Run(target, sender);
    }
}
