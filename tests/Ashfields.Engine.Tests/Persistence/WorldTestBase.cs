using Ashfields.Engine.Core;

namespace Ashfields.Engine.Tests;

/// <summary>A test's own world, current on its thread, and a fresh folder; both go when the test ends.</summary>
public abstract class WorldTestBase : IDisposable
{
    protected readonly TempFolder folder = new();
    protected readonly World world = new();

    protected WorldTestBase() => world.MakeCurrent();

    public void Dispose()
    {
        world.Dispose();
        folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
