// Typed overloads of the remote-call API, from none to ten arguments; each one only picks its argument
// pack and hands it to the shared core in NetworkBehaviour.cs.

namespace Ashfields.Net;

public abstract partial class NetworkBehaviour
{

    /// <summary>Registers a command (client to server) of 0 arguments; the server runs it for the owner, or for anyone when not <paramref name="requiresAuthority"/>.</summary>
    protected void RegisterCommand(string name, Action handler, bool requiresAuthority = true, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<NoArgs>(name, RemoteKind.Command, (Action<NetworkConnection?>)((_) => handler()), requiresAuthority, maxStringLength, maxBytesLength);

    /// <summary>Registers a command whose handler also gets the sending connection (null on a server without a local client).</summary>
    protected void RegisterCommand(string name, Action<NetworkConnection?> handler, bool requiresAuthority = true, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<NoArgs>(name, RemoteKind.Command, handler, requiresAuthority, maxStringLength, maxBytesLength);

    /// <summary>Registers a remote call (server to clients) that <c>SendRpc</c> and <c>SendTargetRpc</c> reach.</summary>
    protected void RegisterRpc(string name, Action handler, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<NoArgs>(name, RemoteKind.Rpc, handler, false, maxStringLength, maxBytesLength);

    protected void SendCommand(string name) => SendCommandCore(name, default(NoArgs));

    protected void SendRpc(string name) => SendRpcCore(name, null, default(NoArgs));

    protected void SendTargetRpc(NetworkConnection target, string name) => SendRpcCore(name, target, default(NoArgs));

    /// <summary>Registers a command (client to server) of 1 argument; the server runs it for the owner, or for anyone when not <paramref name="requiresAuthority"/>.</summary>
    protected void RegisterCommand<T1>(string name, Action<T1> handler, bool requiresAuthority = true, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1>>(name, RemoteKind.Command, (Action<T1, NetworkConnection?>)((a1, _) => handler(a1)), requiresAuthority, maxStringLength, maxBytesLength);

    /// <summary>Registers a command whose handler also gets the sending connection (null on a server without a local client).</summary>
    protected void RegisterCommand<T1>(string name, Action<T1, NetworkConnection?> handler, bool requiresAuthority = true, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1>>(name, RemoteKind.Command, handler, requiresAuthority, maxStringLength, maxBytesLength);

    /// <summary>Registers a remote call (server to clients) that <c>SendRpc</c> and <c>SendTargetRpc</c> reach.</summary>
    protected void RegisterRpc<T1>(string name, Action<T1> handler, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1>>(name, RemoteKind.Rpc, handler, false, maxStringLength, maxBytesLength);

    protected void SendCommand<T1>(string name, T1 a1) => SendCommandCore(name, new Args<T1>(a1));

    protected void SendRpc<T1>(string name, T1 a1) => SendRpcCore(name, null, new Args<T1>(a1));

    protected void SendTargetRpc<T1>(NetworkConnection target, string name, T1 a1) => SendRpcCore(name, target, new Args<T1>(a1));

    /// <summary>Registers a command (client to server) of 2 arguments; the server runs it for the owner, or for anyone when not <paramref name="requiresAuthority"/>.</summary>
    protected void RegisterCommand<T1, T2>(string name, Action<T1, T2> handler, bool requiresAuthority = true, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1, T2>>(name, RemoteKind.Command, (Action<T1, T2, NetworkConnection?>)((a1, a2, _) => handler(a1, a2)), requiresAuthority, maxStringLength, maxBytesLength);

    /// <summary>Registers a command whose handler also gets the sending connection (null on a server without a local client).</summary>
    protected void RegisterCommand<T1, T2>(string name, Action<T1, T2, NetworkConnection?> handler, bool requiresAuthority = true, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1, T2>>(name, RemoteKind.Command, handler, requiresAuthority, maxStringLength, maxBytesLength);

    /// <summary>Registers a remote call (server to clients) that <c>SendRpc</c> and <c>SendTargetRpc</c> reach.</summary>
    protected void RegisterRpc<T1, T2>(string name, Action<T1, T2> handler, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1, T2>>(name, RemoteKind.Rpc, handler, false, maxStringLength, maxBytesLength);

    protected void SendCommand<T1, T2>(string name, T1 a1, T2 a2) => SendCommandCore(name, new Args<T1, T2>(a1, a2));

    protected void SendRpc<T1, T2>(string name, T1 a1, T2 a2) => SendRpcCore(name, null, new Args<T1, T2>(a1, a2));

    protected void SendTargetRpc<T1, T2>(NetworkConnection target, string name, T1 a1, T2 a2) => SendRpcCore(name, target, new Args<T1, T2>(a1, a2));

    /// <summary>Registers a command (client to server) of 3 arguments; the server runs it for the owner, or for anyone when not <paramref name="requiresAuthority"/>.</summary>
    protected void RegisterCommand<T1, T2, T3>(string name, Action<T1, T2, T3> handler, bool requiresAuthority = true, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1, T2, T3>>(name, RemoteKind.Command, (Action<T1, T2, T3, NetworkConnection?>)((a1, a2, a3, _) => handler(a1, a2, a3)), requiresAuthority, maxStringLength, maxBytesLength);

    /// <summary>Registers a command whose handler also gets the sending connection (null on a server without a local client).</summary>
    protected void RegisterCommand<T1, T2, T3>(string name, Action<T1, T2, T3, NetworkConnection?> handler, bool requiresAuthority = true, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1, T2, T3>>(name, RemoteKind.Command, handler, requiresAuthority, maxStringLength, maxBytesLength);

    /// <summary>Registers a remote call (server to clients) that <c>SendRpc</c> and <c>SendTargetRpc</c> reach.</summary>
    protected void RegisterRpc<T1, T2, T3>(string name, Action<T1, T2, T3> handler, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1, T2, T3>>(name, RemoteKind.Rpc, handler, false, maxStringLength, maxBytesLength);

    protected void SendCommand<T1, T2, T3>(string name, T1 a1, T2 a2, T3 a3) => SendCommandCore(name, new Args<T1, T2, T3>(a1, a2, a3));

    protected void SendRpc<T1, T2, T3>(string name, T1 a1, T2 a2, T3 a3) => SendRpcCore(name, null, new Args<T1, T2, T3>(a1, a2, a3));

    protected void SendTargetRpc<T1, T2, T3>(NetworkConnection target, string name, T1 a1, T2 a2, T3 a3) => SendRpcCore(name, target, new Args<T1, T2, T3>(a1, a2, a3));

    /// <summary>Registers a command (client to server) of 4 arguments; the server runs it for the owner, or for anyone when not <paramref name="requiresAuthority"/>.</summary>
    protected void RegisterCommand<T1, T2, T3, T4>(string name, Action<T1, T2, T3, T4> handler, bool requiresAuthority = true, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1, T2, T3, T4>>(name, RemoteKind.Command, (Action<T1, T2, T3, T4, NetworkConnection?>)((a1, a2, a3, a4, _) => handler(a1, a2, a3, a4)), requiresAuthority, maxStringLength, maxBytesLength);

    /// <summary>Registers a command whose handler also gets the sending connection (null on a server without a local client).</summary>
    protected void RegisterCommand<T1, T2, T3, T4>(string name, Action<T1, T2, T3, T4, NetworkConnection?> handler, bool requiresAuthority = true, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1, T2, T3, T4>>(name, RemoteKind.Command, handler, requiresAuthority, maxStringLength, maxBytesLength);

    /// <summary>Registers a remote call (server to clients) that <c>SendRpc</c> and <c>SendTargetRpc</c> reach.</summary>
    protected void RegisterRpc<T1, T2, T3, T4>(string name, Action<T1, T2, T3, T4> handler, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1, T2, T3, T4>>(name, RemoteKind.Rpc, handler, false, maxStringLength, maxBytesLength);

    protected void SendCommand<T1, T2, T3, T4>(string name, T1 a1, T2 a2, T3 a3, T4 a4) => SendCommandCore(name, new Args<T1, T2, T3, T4>(a1, a2, a3, a4));

    protected void SendRpc<T1, T2, T3, T4>(string name, T1 a1, T2 a2, T3 a3, T4 a4) => SendRpcCore(name, null, new Args<T1, T2, T3, T4>(a1, a2, a3, a4));

    protected void SendTargetRpc<T1, T2, T3, T4>(NetworkConnection target, string name, T1 a1, T2 a2, T3 a3, T4 a4) => SendRpcCore(name, target, new Args<T1, T2, T3, T4>(a1, a2, a3, a4));

    /// <summary>Registers a command (client to server) of 5 arguments; the server runs it for the owner, or for anyone when not <paramref name="requiresAuthority"/>.</summary>
    protected void RegisterCommand<T1, T2, T3, T4, T5>(string name, Action<T1, T2, T3, T4, T5> handler, bool requiresAuthority = true, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1, T2, T3, T4, T5>>(name, RemoteKind.Command, (Action<T1, T2, T3, T4, T5, NetworkConnection?>)((a1, a2, a3, a4, a5, _) => handler(a1, a2, a3, a4, a5)), requiresAuthority, maxStringLength, maxBytesLength);

    /// <summary>Registers a command whose handler also gets the sending connection (null on a server without a local client).</summary>
    protected void RegisterCommand<T1, T2, T3, T4, T5>(string name, Action<T1, T2, T3, T4, T5, NetworkConnection?> handler, bool requiresAuthority = true, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1, T2, T3, T4, T5>>(name, RemoteKind.Command, handler, requiresAuthority, maxStringLength, maxBytesLength);

    /// <summary>Registers a remote call (server to clients) that <c>SendRpc</c> and <c>SendTargetRpc</c> reach.</summary>
    protected void RegisterRpc<T1, T2, T3, T4, T5>(string name, Action<T1, T2, T3, T4, T5> handler, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1, T2, T3, T4, T5>>(name, RemoteKind.Rpc, handler, false, maxStringLength, maxBytesLength);

    protected void SendCommand<T1, T2, T3, T4, T5>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => SendCommandCore(name, new Args<T1, T2, T3, T4, T5>(a1, a2, a3, a4, a5));

    protected void SendRpc<T1, T2, T3, T4, T5>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => SendRpcCore(name, null, new Args<T1, T2, T3, T4, T5>(a1, a2, a3, a4, a5));

    protected void SendTargetRpc<T1, T2, T3, T4, T5>(NetworkConnection target, string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => SendRpcCore(name, target, new Args<T1, T2, T3, T4, T5>(a1, a2, a3, a4, a5));

    /// <summary>Registers a command (client to server) of 6 arguments; the server runs it for the owner, or for anyone when not <paramref name="requiresAuthority"/>.</summary>
    protected void RegisterCommand<T1, T2, T3, T4, T5, T6>(string name, Action<T1, T2, T3, T4, T5, T6> handler, bool requiresAuthority = true, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1, T2, T3, T4, T5, T6>>(name, RemoteKind.Command, (Action<T1, T2, T3, T4, T5, T6, NetworkConnection?>)((a1, a2, a3, a4, a5, a6, _) => handler(a1, a2, a3, a4, a5, a6)), requiresAuthority, maxStringLength, maxBytesLength);

    /// <summary>Registers a command whose handler also gets the sending connection (null on a server without a local client).</summary>
    protected void RegisterCommand<T1, T2, T3, T4, T5, T6>(string name, Action<T1, T2, T3, T4, T5, T6, NetworkConnection?> handler, bool requiresAuthority = true, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1, T2, T3, T4, T5, T6>>(name, RemoteKind.Command, handler, requiresAuthority, maxStringLength, maxBytesLength);

    /// <summary>Registers a remote call (server to clients) that <c>SendRpc</c> and <c>SendTargetRpc</c> reach.</summary>
    protected void RegisterRpc<T1, T2, T3, T4, T5, T6>(string name, Action<T1, T2, T3, T4, T5, T6> handler, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1, T2, T3, T4, T5, T6>>(name, RemoteKind.Rpc, handler, false, maxStringLength, maxBytesLength);

    protected void SendCommand<T1, T2, T3, T4, T5, T6>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) => SendCommandCore(name, new Args<T1, T2, T3, T4, T5, T6>(a1, a2, a3, a4, a5, a6));

    protected void SendRpc<T1, T2, T3, T4, T5, T6>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) => SendRpcCore(name, null, new Args<T1, T2, T3, T4, T5, T6>(a1, a2, a3, a4, a5, a6));

    protected void SendTargetRpc<T1, T2, T3, T4, T5, T6>(NetworkConnection target, string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) => SendRpcCore(name, target, new Args<T1, T2, T3, T4, T5, T6>(a1, a2, a3, a4, a5, a6));

    /// <summary>Registers a command (client to server) of 7 arguments; the server runs it for the owner, or for anyone when not <paramref name="requiresAuthority"/>.</summary>
    protected void RegisterCommand<T1, T2, T3, T4, T5, T6, T7>(string name, Action<T1, T2, T3, T4, T5, T6, T7> handler, bool requiresAuthority = true, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1, T2, T3, T4, T5, T6, T7>>(name, RemoteKind.Command, (Action<T1, T2, T3, T4, T5, T6, T7, NetworkConnection?>)((a1, a2, a3, a4, a5, a6, a7, _) => handler(a1, a2, a3, a4, a5, a6, a7)), requiresAuthority, maxStringLength, maxBytesLength);

    /// <summary>Registers a command whose handler also gets the sending connection (null on a server without a local client).</summary>
    protected void RegisterCommand<T1, T2, T3, T4, T5, T6, T7>(string name, Action<T1, T2, T3, T4, T5, T6, T7, NetworkConnection?> handler, bool requiresAuthority = true, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1, T2, T3, T4, T5, T6, T7>>(name, RemoteKind.Command, handler, requiresAuthority, maxStringLength, maxBytesLength);

    /// <summary>Registers a remote call (server to clients) that <c>SendRpc</c> and <c>SendTargetRpc</c> reach.</summary>
    protected void RegisterRpc<T1, T2, T3, T4, T5, T6, T7>(string name, Action<T1, T2, T3, T4, T5, T6, T7> handler, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1, T2, T3, T4, T5, T6, T7>>(name, RemoteKind.Rpc, handler, false, maxStringLength, maxBytesLength);

    protected void SendCommand<T1, T2, T3, T4, T5, T6, T7>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7) => SendCommandCore(name, new Args<T1, T2, T3, T4, T5, T6, T7>(a1, a2, a3, a4, a5, a6, a7));

    protected void SendRpc<T1, T2, T3, T4, T5, T6, T7>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7) => SendRpcCore(name, null, new Args<T1, T2, T3, T4, T5, T6, T7>(a1, a2, a3, a4, a5, a6, a7));

    protected void SendTargetRpc<T1, T2, T3, T4, T5, T6, T7>(NetworkConnection target, string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7) => SendRpcCore(name, target, new Args<T1, T2, T3, T4, T5, T6, T7>(a1, a2, a3, a4, a5, a6, a7));

    /// <summary>Registers a command (client to server) of 8 arguments; the server runs it for the owner, or for anyone when not <paramref name="requiresAuthority"/>.</summary>
    protected void RegisterCommand<T1, T2, T3, T4, T5, T6, T7, T8>(string name, Action<T1, T2, T3, T4, T5, T6, T7, T8> handler, bool requiresAuthority = true, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1, T2, T3, T4, T5, T6, T7, T8>>(name, RemoteKind.Command, (Action<T1, T2, T3, T4, T5, T6, T7, T8, NetworkConnection?>)((a1, a2, a3, a4, a5, a6, a7, a8, _) => handler(a1, a2, a3, a4, a5, a6, a7, a8)), requiresAuthority, maxStringLength, maxBytesLength);

    /// <summary>Registers a command whose handler also gets the sending connection (null on a server without a local client).</summary>
    protected void RegisterCommand<T1, T2, T3, T4, T5, T6, T7, T8>(string name, Action<T1, T2, T3, T4, T5, T6, T7, T8, NetworkConnection?> handler, bool requiresAuthority = true, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1, T2, T3, T4, T5, T6, T7, T8>>(name, RemoteKind.Command, handler, requiresAuthority, maxStringLength, maxBytesLength);

    /// <summary>Registers a remote call (server to clients) that <c>SendRpc</c> and <c>SendTargetRpc</c> reach.</summary>
    protected void RegisterRpc<T1, T2, T3, T4, T5, T6, T7, T8>(string name, Action<T1, T2, T3, T4, T5, T6, T7, T8> handler, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1, T2, T3, T4, T5, T6, T7, T8>>(name, RemoteKind.Rpc, handler, false, maxStringLength, maxBytesLength);

    protected void SendCommand<T1, T2, T3, T4, T5, T6, T7, T8>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8) => SendCommandCore(name, new Args<T1, T2, T3, T4, T5, T6, T7, T8>(a1, a2, a3, a4, a5, a6, a7, a8));

    protected void SendRpc<T1, T2, T3, T4, T5, T6, T7, T8>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8) => SendRpcCore(name, null, new Args<T1, T2, T3, T4, T5, T6, T7, T8>(a1, a2, a3, a4, a5, a6, a7, a8));

    protected void SendTargetRpc<T1, T2, T3, T4, T5, T6, T7, T8>(NetworkConnection target, string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8) => SendRpcCore(name, target, new Args<T1, T2, T3, T4, T5, T6, T7, T8>(a1, a2, a3, a4, a5, a6, a7, a8));

    /// <summary>Registers a command (client to server) of 9 arguments; the server runs it for the owner, or for anyone when not <paramref name="requiresAuthority"/>.</summary>
    protected void RegisterCommand<T1, T2, T3, T4, T5, T6, T7, T8, T9>(string name, Action<T1, T2, T3, T4, T5, T6, T7, T8, T9> handler, bool requiresAuthority = true, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1, T2, T3, T4, T5, T6, T7, T8, T9>>(name, RemoteKind.Command, (Action<T1, T2, T3, T4, T5, T6, T7, T8, T9, NetworkConnection?>)((a1, a2, a3, a4, a5, a6, a7, a8, a9, _) => handler(a1, a2, a3, a4, a5, a6, a7, a8, a9)), requiresAuthority, maxStringLength, maxBytesLength);

    /// <summary>Registers a command whose handler also gets the sending connection (null on a server without a local client).</summary>
    protected void RegisterCommand<T1, T2, T3, T4, T5, T6, T7, T8, T9>(string name, Action<T1, T2, T3, T4, T5, T6, T7, T8, T9, NetworkConnection?> handler, bool requiresAuthority = true, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1, T2, T3, T4, T5, T6, T7, T8, T9>>(name, RemoteKind.Command, handler, requiresAuthority, maxStringLength, maxBytesLength);

    /// <summary>Registers a remote call (server to clients) that <c>SendRpc</c> and <c>SendTargetRpc</c> reach.</summary>
    protected void RegisterRpc<T1, T2, T3, T4, T5, T6, T7, T8, T9>(string name, Action<T1, T2, T3, T4, T5, T6, T7, T8, T9> handler, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1, T2, T3, T4, T5, T6, T7, T8, T9>>(name, RemoteKind.Rpc, handler, false, maxStringLength, maxBytesLength);

    protected void SendCommand<T1, T2, T3, T4, T5, T6, T7, T8, T9>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9) => SendCommandCore(name, new Args<T1, T2, T3, T4, T5, T6, T7, T8, T9>(a1, a2, a3, a4, a5, a6, a7, a8, a9));

    protected void SendRpc<T1, T2, T3, T4, T5, T6, T7, T8, T9>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9) => SendRpcCore(name, null, new Args<T1, T2, T3, T4, T5, T6, T7, T8, T9>(a1, a2, a3, a4, a5, a6, a7, a8, a9));

    protected void SendTargetRpc<T1, T2, T3, T4, T5, T6, T7, T8, T9>(NetworkConnection target, string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9) => SendRpcCore(name, target, new Args<T1, T2, T3, T4, T5, T6, T7, T8, T9>(a1, a2, a3, a4, a5, a6, a7, a8, a9));

    /// <summary>Registers a command (client to server) of 10 arguments; the server runs it for the owner, or for anyone when not <paramref name="requiresAuthority"/>.</summary>
    protected void RegisterCommand<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(string name, Action<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10> handler, bool requiresAuthority = true, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>>(name, RemoteKind.Command, (Action<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, NetworkConnection?>)((a1, a2, a3, a4, a5, a6, a7, a8, a9, a10, _) => handler(a1, a2, a3, a4, a5, a6, a7, a8, a9, a10)), requiresAuthority, maxStringLength, maxBytesLength);

    /// <summary>Registers a command whose handler also gets the sending connection (null on a server without a local client).</summary>
    protected void RegisterCommand<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(string name, Action<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, NetworkConnection?> handler, bool requiresAuthority = true, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>>(name, RemoteKind.Command, handler, requiresAuthority, maxStringLength, maxBytesLength);

    /// <summary>Registers a remote call (server to clients) that <c>SendRpc</c> and <c>SendTargetRpc</c> reach.</summary>
    protected void RegisterRpc<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(string name, Action<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10> handler, int maxStringLength = ArgLimits.DefaultMaxStringLength, int maxBytesLength = ArgLimits.DefaultMaxBytesLength) =>
        AddMethod<Args<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>>(name, RemoteKind.Rpc, handler, false, maxStringLength, maxBytesLength);

    protected void SendCommand<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10) => SendCommandCore(name, new Args<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(a1, a2, a3, a4, a5, a6, a7, a8, a9, a10));

    protected void SendRpc<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10) => SendRpcCore(name, null, new Args<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(a1, a2, a3, a4, a5, a6, a7, a8, a9, a10));

    protected void SendTargetRpc<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(NetworkConnection target, string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10) => SendRpcCore(name, target, new Args<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(a1, a2, a3, a4, a5, a6, a7, a8, a9, a10));
}
