using Ashfields.Engine.Core;

namespace Ashfields.Testing;

public static class WorldScope
{
    /// <summary>Runs code with <paramref name="world"/> current, as its frame would (static facades resolve to it).</summary>
    public static T Do<T>(this World world, Func<T> action)
    {
        using (world.Enter())
        {
            return action();
        }
    }

    public static void Do(this World world, Action action)
    {
        using (world.Enter())
        {
            action();
        }
    }
}
