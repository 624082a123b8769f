namespace Ashfields.Engine.Core;

/// <summary>Gives every service type a small index so a world finds its services with an array read.</summary>
static class ServiceSlots
{
    static int next = -1;

    public static int Next() => Interlocked.Increment(ref next);
}

static class ServiceSlot<T>
{
    public static readonly int Index = ServiceSlots.Next();
}
