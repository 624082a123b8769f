using Ashfields.Engine.Core;

namespace Ashfields.Game.Core;

/// <summary>What the bootstrap and a scene load do with a registry entry.</summary>
interface IDrovaEntry
{
    /// <summary>Stores the first live object of the entry's type in <paramref name="world"/>, or none.</summary>
    void Fill(World world);

    void Clear(World world);
}

/// <summary>
/// One reference of the registry. Each world keeps its own value (a test may run a host and two clients
/// side by side), and a reference to an object the engine has destroyed reads as empty.
/// </summary>
sealed class DrovaEntry<T> : IDrovaEntry where T : class
{
    readonly int slot = DrovaEntries.NewSlot();

    /// <summary>The current world's value; none without a world or once the object is destroyed.</summary>
    public T? Get() => World.Current?.GetService<DrovaEntries>()?.Read(slot) as T;

    public void Set(T? value) =>
        DrovaEntries.For(World.Current ?? throw new InvalidOperationException("No current world: the registry belongs to a world.")).Write(slot, value);

    /// <summary>The stored value, or, when it is empty, the first live object of the type (stored for next time).</summary>
    public T? GetOrFind()
    {
        var value = Get();
        if (value == null && World.Current is { } world)
        {
            value = world.FindObjectOfType<T>();
            DrovaEntries.For(world).Write(slot, value);
        }
        return value;
    }

    public void Fill(World world) => DrovaEntries.For(world).Write(slot, world.FindObjectOfType<T>());

    public void Clear(World world) => world.GetService<DrovaEntries>()?.Write(slot, null);
}

/// <summary>The registry's values in one world: a world service made on first write.</summary>
sealed class DrovaEntries
{
    static int slotCount;
    object?[] values = new object?[Math.Max(slotCount, 16)];

    public string GameKeyVersion { get; set; } = "";

    public static int NewSlot() => Interlocked.Increment(ref slotCount) - 1;

    public static DrovaEntries For(World world)
    {
        var entries = world.GetService<DrovaEntries>();
        if (entries == null)
        {
            entries = new DrovaEntries();
            world.SetService(entries);
            // a new scene starts with empty manager entries until its own bootstrap fills them
            world.Scenes.SceneUnloading += _ => Drova.ClearManagers(world);
        }
        return entries;
    }

    public object? Read(int slot)
    {
        var value = slot < values.Length ? values[slot] : null;
        return value is EngineObject obj && !obj.IsAlive() ? null : value;
    }

    public void Write(int slot, object? value)
    {
        if (slot >= values.Length)
        {
            Array.Resize(ref values, Math.Max(slot + 1, values.Length * 2));
        }
        values[slot] = value;
    }
}
