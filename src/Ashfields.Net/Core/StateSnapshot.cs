namespace Ashfields.Net;

/// <summary>
/// The replicated fields of one object at one state tick, every behaviour's fields one after another in
/// canonical form (see <see cref="SyncField.WriteCanonical"/>). Reused in place, so keeping history costs
/// no allocation once the buffers have grown.
/// </summary>
sealed class StateSnapshot
{
    int[] fieldEnds;

    public StateSnapshot(int fieldCount = 0) => fieldEnds = new int[fieldCount];

    public uint Tick { get; private set; }

    public bool IsUsed { get; private set; }

    public NetWriter Data { get; } = new(64);

    public int FieldCount { get; private set; }

    public void Begin(uint tick, int fieldCount)
    {
        Tick = tick;
        IsUsed = true;
        FieldCount = fieldCount;
        if (fieldEnds.Length < fieldCount)
        {
            fieldEnds = new int[fieldCount];
        }
        Data.Reset();
    }

    /// <summary>Closes field <paramref name="index"/> at what has been written so far.</summary>
    public void EndField(int index) => fieldEnds[index] = Data.Length;

    public int FieldStart(int index) => index == 0 ? 0 : fieldEnds[index - 1];

    public ReadOnlySpan<byte> Field(int index) => Data.Written[FieldStart(index)..fieldEnds[index]];

    public void CopyFrom(StateSnapshot other, uint tick)
    {
        Begin(tick, other.FieldCount);
        Data.WriteRaw(other.Data.Written);
        Array.Copy(other.fieldEnds, fieldEnds, other.FieldCount);
    }

    public void Clear() => IsUsed = false;
}

/// <summary>
/// The last few states of one object by tick: what the server published, or what a client decoded. Kept in
/// the order stored, newest last, so the lookups walk back from the newest and stop within a step or two.
/// The server stores ticks in rising order; a client may store an older one late, and then the state
/// stored earliest goes first.
/// </summary>
sealed class SnapshotRing
{
    /// <summary>How many states are kept; a baseline older than the oldest makes the next update whole.</summary>
    public const int Depth = 32;

    readonly StateSnapshot[] slots = new StateSnapshot[Depth];
    int head = -1;
    int count;
    int slotCapacity;

    /// <summary>A ring for an object of <paramref name="fieldCount"/> fields, its slots sized for them up front.</summary>
    public SnapshotRing(int fieldCount = 0)
    {
        for (int i = 0; i < Depth; i++)
        {
            slots[i] = new StateSnapshot(fieldCount);
        }
    }

    /// <summary>Whether tick <paramref name="a"/> comes after <paramref name="b"/>.</summary>
    public static bool IsNewer(uint a, uint b) => (int)(a - b) > 0;

    /// <summary>The state stored last.</summary>
    public StateSnapshot? Newest => count > 0 ? slots[head] : null;

    StateSnapshot Back(int steps) => slots[(head - steps + Depth) % Depth];

    public StateSnapshot? Find(uint tick)
    {
        for (int i = 0; i < count; i++)
        {
            var s = Back(i);
            if (s.IsUsed && s.Tick == tick)
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>
    /// The state as it stood at <paramref name="tick"/> on the server: the newest stored at or before it.
    /// Null when every kept one is later (the one before them is gone).
    /// </summary>
    public StateSnapshot? AsOf(uint tick)
    {
        for (int i = 0; i < count; i++)
        {
            var s = Back(i);
            if (s.IsUsed && !IsNewer(s.Tick, tick))
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>A slot to fill with the state at <paramref name="tick"/>: the one already there, else the next, which drops the state stored earliest.</summary>
    public StateSnapshot Take(uint tick)
    {
        if (Find(tick) is { } same)
        {
            return same;
        }
        head = (head + 1) % Depth;
        count = Math.Min(count + 1, Depth);
        var slot = slots[head];
        slot.Clear();
        return slot;
    }

    /// <summary>
    /// <paramref name="filled"/> was just written: when its state outgrew the slots, every slot grows to it now,
    /// so an object whose state grew allocates once, not again at each slot's first use over the next ticks.
    /// </summary>
    public void Stored(StateSnapshot filled)
    {
        int capacity = filled.Data.Capacity;
        if (capacity <= slotCapacity)
        {
            return;
        }
        slotCapacity = capacity;
        foreach (var s in slots)
        {
            s.Data.Reserve(capacity);
        }
    }

    public void Clear()
    {
        foreach (var s in slots)
        {
            s.Clear();
        }
        head = -1;
        count = 0;
    }
}
