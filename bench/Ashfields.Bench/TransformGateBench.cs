using System.Numerics;
using Ashfields.Game.Character;
using BenchmarkDotNet.Attributes;

namespace Ashfields.Bench;

/// <summary>
/// The host's movement check, read once for every report a client sends: an honest run reported five times a
/// second (taken, or trailed when late), and a flood of teleport reports in one frame (dropped and refused).
/// </summary>
[MemoryDiagnoser]
public class TransformGateBench
{
    const int Reports = 1000;

    readonly TransformGate gate = new();

    /// <summary>1,000 reports of a run at top speed, two in three arriving late in pairs.</summary>
    [Benchmark]
    public int HonestRun()
    {
        gate.Reset(Vector3.Zero, 0);
        int trailing = 0;
        for (int i = 1; i <= Reports; i++)
        {
            double now = (i + (i % 3 == 1 ? 1 : 0)) * 0.2; // every third report waits for the next
            if (gate.Accept(new Vector3(i * 1.2f, 0, 0), 0f, now, 6f, out _) == TransformVerdict.Trailing)
            {
                trailing++;
            }
        }
        return trailing;
    }

    /// <summary>1,000 teleport reports in one frame.</summary>
    [Benchmark]
    public int TeleportFlood()
    {
        gate.Reset(Vector3.Zero, 0);
        int refused = 0;
        for (int i = 1; i <= Reports; i++)
        {
            if (gate.Accept(new Vector3(i * 1.4f, 0, 0), 0f, 0.5, 6f, out _) == TransformVerdict.Refused)
            {
                refused++;
            }
        }
        return refused;
    }
}
