using System.Runtime.CompilerServices;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Testing;

/// <summary>
/// Turns the exceptions a world's guards caught and logged (in a moment, a routine, a message receiver...)
/// into test failures. The engine keeps a frame going past a faulty behaviour, which is right for a player
/// and wrong for a test: an assertion failing inside an Update would otherwise only be a log line.
/// A test that provokes an error on purpose says so with <see cref="Expect"/>.
/// </summary>
public sealed class CaughtErrors
{
    static readonly ConditionalWeakTable<World, CaughtErrors> watches = [];
    readonly World world;
    readonly List<string> expected = [];
    long checkedTotal;

    CaughtErrors(World world) => this.world = world;

    /// <summary>The watch over <paramref name="world"/>, made on first use.</summary>
    public static CaughtErrors Of(World world) => watches.GetValue(world, w => new CaughtErrors(w));

    /// <summary>Caught errors whose text contains <paramref name="fragment"/> are part of the test, not a fault.</summary>
    public void Expect(string fragment) => expected.Add(fragment);

    /// <summary>Fails the test on each error caught since the last check that the test did not expect.</summary>
    public void Check()
    {
        var capture = world.LogCapture;
        long fresh = capture.CaughtTotal - checkedTotal;
        if (fresh == 0)
        {
            return;
        }
        checkedTotal = capture.CaughtTotal;
        var caught = capture.Caught;
        var faults = new List<CaughtError>();
        for (int i = Math.Max(0, caught.Count - (int)Math.Min(fresh, caught.Count)); i < caught.Count; i++)
        {
            if (!IsExpected(caught[i]))
            {
                faults.Add(caught[i]);
            }
        }
        if (faults.Count > 0)
        {
            Assert.Fail($"[{world.Label}] the engine caught {faults.Count} error(s) the test did not expect:\n" +
                string.Join("\n", faults.Select(f => $"{f.Context}: {f.Exception}")));
        }
    }

    bool IsExpected(CaughtError error)
    {
        string text = error.ToString();
        return expected.Exists(e => text.Contains(e, StringComparison.Ordinal));
    }
}

public static class CaughtErrorsExtensions
{
    /// <summary>Caught errors containing <paramref name="fragment"/> are expected in this world (see <see cref="CaughtErrors"/>).</summary>
    public static void ExpectError(this World world, string fragment) => CaughtErrors.Of(world).Expect(fragment);
}
