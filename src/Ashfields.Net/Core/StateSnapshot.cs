namespace Ashfields.Net;

/// <summary>
/// The replicated fields of one object at one state tick, every behaviour's fields one after another in
/// canonical form (see <see cref="SyncField.WriteCanonical"/>). Reused in place, so keeping history costs
/// no allocation once the buffers have grown.
/// </summary>
sealed class StateSnapshot
{
    int[] fieldEnds = [];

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

/// <summary>The last few states of one object by tick: what the server published, or what a client decoded.</summary>
sealed class SnapshotRing
{
    /// <summary>How many states are kept; a baseline older than the oldest makes the next update whole.</summary>
    public const int Depth = 32;

    readonly StateSnapshot[] slots = new StateSnapshot[Depth];

    public SnapshotRing()
    {
        for (int i = 0; i < Depth; i++)
        {
            slots[i] = new StateSnapshot();
        }
    }

    /// <summary>Whether tick <paramref name="a"/> comes after <paramref name="b"/>.</summary>
    public static bool IsNewer(uint a, uint b) => (int)(a - b) > 0;

    public StateSnapshot? Newest { get; private set; }

    public StateSnapshot? Find(uint tick)
    {
        foreach (var s in slots)
        {
            if (s.IsUsed && s.Tick == tick)
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>
    /// The state as it stood at <paramref name="tick"/>: the newest kept at or before it. The oldest go
    /// first, so nothing between that one and the tick was dropped; null when every kept one is later.
    /// </summary>
    public StateSnapshot? AsOf(uint tick)
    {
        StateSnapshot? best = null;
        foreach (var s in slots)
        {
            if (s.IsUsed && !IsNewer(s.Tick, tick) && (best == null || IsNewer(s.Tick, best.Tick)))
            {
                best = s;
            }
        }
        return best;
    }

    /// <summary>A slot to fill with the state at <paramref name="tick"/>: the one already there, a free one, or the oldest; then <see cref="Stored"/>.</summary>
    public StateSnapshot Take(uint tick)
    {
        StateSnapshot? free = null;
        StateSnapshot? oldest = null;
        foreach (var s in slots)
        {
            if (s.IsUsed && s.Tick == tick)
            {
                return s;
            }
            if (!s.IsUsed)
            {
                free ??= s;
            }
            else if (oldest == null || IsNewer(oldest.Tick, s.Tick))
            {
                oldest = s;
            }
        }
        var slot = free ?? oldest!;
        if (ReferenceEquals(slot, Newest))
        {
            Newest = null;
        }
        slot.Clear();
        return slot;
    }

    /// <summary>Takes a filled slot into account (a client may store an older state after a newer one).</summary>
    public void Stored(StateSnapshot s)
    {
        if (Newest == null || !IsNewer(Newest.Tick, s.Tick))
        {
            Newest = s;
        }
    }

    public void Clear()
    {
        foreach (var s in slots)
        {
            s.Clear();
        }
        Newest = null;
    }
}
