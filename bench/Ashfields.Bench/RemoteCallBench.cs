using Ashfields.Engine.Core;
using Ashfields.Net;
using BenchmarkDotNet.Attributes;

namespace Ashfields.Bench;

/// <summary>One declared call: its generated reader and dispatch.</summary>
public sealed partial class DispatchProbe : NetworkBehaviour
{
    public long Total;

    [Command]
    void CmdAdd(int n, float f, NetworkConnection? sender) => Total += n + (long)f;
}

/// <summary>
/// What the server does for each command a client sends once the message is routed to its behaviour:
/// read the arguments within the call's limits and run the method.
/// </summary>
[MemoryDiagnoser]
public class RemoteCallDispatchBench
{
    const int Calls = 1000;

    readonly World world = new() { Label = "dispatch" };
    readonly NetReader reader = new();
    DispatchProbe probe = null!;
    byte[] message = [];

    [GlobalSetup]
    public void Setup()
    {
        using (world.Enter())
        {
            var go = new GameObject("probe");
            go.AddComponent<NetworkIdentity>();
            probe = go.AddComponent<DispatchProbe>();
        }
        var w = new NetWriter();
        w.WriteInt(7);
        w.WriteFloat(2.5f);
        message = w.Written.ToArray();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public long Declared()
    {
        var m = probe.FindMethod(RemoteMethod.HashName("CmdAdd"))!;
        for (int i = 0; i < Calls; i++)
        {
            reader.SetSource(message, 0, message.Length);
            reader.Limits = m.Limits;
            m.FromWire(probe, reader, null);
        }
        return probe.Total;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
