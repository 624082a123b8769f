using System.Collections.Concurrent;
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Net;

/// <summary>
/// The declared calls of one behaviour type, base classes' included, by wire hash. It is filled once per
/// type by the generated <c>DeclareRemoteCalls</c> and shared by every object of that type.
/// </summary>
public sealed class RemoteCallTable
{
    static readonly ConcurrentDictionary<Type, RemoteCallTable> byType = new();

    readonly Type type;
    readonly Dictionary<uint, RemoteMethod> byHash = [];

    RemoteCallTable(Type type) => this.type = type;

    internal static RemoteCallTable For(NetworkBehaviour behaviour) =>
        byType.GetOrAdd(behaviour.GetType(), static (type, b) =>
        {
            var table = new RemoteCallTable(type);
            b.DeclareCalls(table);
            return table;
        }, behaviour);

    internal int Count => byHash.Count;

    /// <summary>Adds one declared call; the generator calls this, base class first.</summary>
    public void Add<TCall>() where TCall : struct, IRemoteCall<TCall>
    {
        var method = DeclaredCall<TCall>.Method;
        if (byHash.TryGetValue(method.Hash, out var known))
        {
            // two calls with one wire name (a derived class redeclaring its base's, or a hash clash): the first stays
            Log.Error(known.Name == method.Name
                ? $"{type.Name} declares the remote call '{method.Name}' twice; the second is ignored"
                : $"{type.Name}: '{method.Name}' and '{known.Name}' share a wire hash; rename one");
            return;
        }
        byHash[method.Hash] = method;
    }

    internal RemoteMethod? Find(uint hash) => byHash.GetValueOrDefault(hash);
}
