using System.Numerics;
using Ashfields.Engine.Core;

namespace Ashfields.Net;

/// <summary>
/// The state stream. At each network tick the server publishes the changed objects' fields as a new
/// state (kept a few ticks, by tick) and sends every client one unreliable packet: for each object whose
/// state the client does not hold yet, the fields that differ from the last state the client acknowledged,
/// quantised numbers as steps from it. A lost packet is superseded by the next one that carries the
/// object, or resent once its acknowledgement is overdue. Far objects go at the slow rate, or not at all
/// past the cut-off, and catch up when they come near.
/// </summary>
sealed partial class ServerSession
{
    readonly List<bool> stateSlots = [];

    /// <summary>This tick's encoded entries: clients that acknowledged the same state get the same bytes, encoded once.</summary>
    readonly NetWriter entryCache = new(4096);
    uint stateTick;
    double nextStateTick;

    /// <summary>The state tick the last published states carry.</summary>
    internal uint StateTick => stateTick;

    void TickState(double now)
    {
        float rate = manager.StateTickRate;
        if (rate > 0 && now + 1e-6 < nextStateTick)
        {
            return;
        }
        nextStateTick = rate > 0 ? Math.Max(nextStateTick + 1.0 / rate, now + 0.5 / rate) : now;
        stateTick++;
        entryCache.Reset();
        PublishDirty(now);
        foreach (var conn in connections.Values)
        {
            if (conn is PeerConnection { IsReady: true, IsClosing: false } peer)
            {
                WriteStateFrame(peer, now);
            }
        }
    }

    void PublishDirty(double now)
    {
        if (dirty.Count == 0)
        {
            return;
        }
        bool anyRemote = HasReadyRemote();
        foreach (var identity in dirty)
        {
            if (!identity.IsAlive() || identity.NetId == 0)
            {
                identity.QueuedDirty = false;
                continue;
            }
            if (Publish(identity, now, false, anyRemote))
            {
                stillDirty.Add(identity);
            }
            else
            {
                identity.QueuedDirty = false;
            }
        }
        (dirty, stillDirty) = (stillDirty, dirty);
        stillDirty.Clear();
    }

    /// <summary>Takes the object's due changes into a new state at this tick; true when some wait for their sync interval.</summary>
    bool Publish(NetworkIdentity identity, double now, bool force, bool anyRemote)
    {
        bool pending = false;
        bool due = false;
        foreach (var b in identity.Behaviours)
        {
            if (b.HasDirtyFields)
            {
                if (force || b.IsDueForSync(now))
                {
                    due = true;
                }
                else
                {
                    pending = true;
                }
            }
        }
        if (!due)
        {
            return pending;
        }
        if (!anyRemote)
        {
            // nobody to tell: a client that joins gets the values with the spawn
            foreach (var b in identity.Behaviours)
            {
                if (b.HasDirtyFields && (force || b.IsDueForSync(now)))
                {
                    b.MarkSynced(now);
                }
            }
            return pending;
        }
        var history = identity.History ??= new SnapshotRing(identity.FieldCount);
        var previous = history.Newest is { } p && p.FieldCount == identity.FieldCount ? p : null;
        var snap = history.Take(stateTick);
        snap.Begin(stateTick, identity.FieldCount);
        int f = 0;
        foreach (var b in identity.Behaviours)
        {
            bool take = previous == null || !b.HasDirtyFields || force || b.IsDueForSync(now);
            foreach (var field in b.SyncFields)
            {
                if (take)
                {
                    field.WriteCanonical(snap.Data);
                }
                else
                {
                    // not due yet: the clients keep seeing what was published last
                    snap.Data.WriteRaw(previous!.Field(f));
                }
                snap.EndField(f++);
            }
            if (b.HasDirtyFields && (force || b.IsDueForSync(now)))
            {
                b.MarkSynced(now);
            }
        }
        history.Stored(snap);
        identity.LastChangeTick = stateTick;
        identity.HasPublished = true;
        return pending;
    }

    /// <summary>One packet for one client: the objects it lacks the newest state of, nearest rules first, as many as fit.</summary>
    void WriteStateFrame(PeerConnection peer, double now)
    {
        var batch = peer.StateBatch;
        batch.Clear();
        var w = WireMessage.Begin(batch, new StateFrameMessage((ushort)stateTick));
        int headerEnd = w.Length;
        uint previousId = 0;
        SentStatePackets.Entry? record = null;
        double resendWait = Math.Max(0.1, peer.StateRoundTrip * 1.5 + 0.02);
        var eye = peer.PlayerObject.IsAlive() ? peer.PlayerObject!.Transform.Position : (Vector3?)null;
        float slow = manager.SlowStateDistance;
        float cutoff = manager.StateCutoffDistance;
        foreach (var identity in streamOrder)
        {
            if (!identity.HasPublished || identity.ViewOf(peer.StateSlot) is not { } view
                || !SnapshotRing.IsNewer(identity.LastChangeTick, view.Known))
            {
                continue;
            }
            if (view.HasSent && view.SentTick == identity.LastChangeTick && now < view.SentTime + resendWait)
            {
                continue;
            }
            if (eye is { } at && identity != peer.PlayerObject && identity.Owner != peer)
            {
                float d2 = Vector3.DistanceSquared(identity.Transform.Position, at);
                if (cutoff > 0 && d2 > cutoff * cutoff)
                {
                    continue;
                }
                if (d2 > slow * slow && now < view.SentTime + manager.SlowStateInterval)
                {
                    continue;
                }
            }
            int entryStart = w.Length;
            w.WriteVarUInt(identity.NetId - previousId);
            w.WriteRaw(EncodedEntry(identity, BaselineFor(identity, view), view.Acked));
            if (w.Length > NetProtocol.MaxUnreliableBytes)
            {
                w.Truncate(entryStart);
                if (entryStart > headerEnd)
                {
                    break;
                }
                // too large for any datagram: this one goes on the reliable channel
                SendWholeState(peer, identity, view);
                continue;
            }
            previousId = identity.NetId;
            record ??= peer.Sent.Begin(stateTick, now);
            peer.Sent.Add(record, identity);
            view.SentTick = identity.LastChangeTick;
            view.HasSent = true;
            view.SentTime = now;
        }
        if (record == null)
        {
            batch.Clear();
            return;
        }
        batch.End();
        peer.FlushState(manager.GameTraffic);
    }

    /// <summary>The acknowledged state a delta may build on: kept, of the same layout and no older than the entry's head can name.</summary>
    StateSnapshot? BaselineFor(NetworkIdentity identity, StateView view)
    {
        if (!view.HasAck || stateTick - view.Acked == 0 || stateTick - view.Acked > MaxBaselineAge(HeadBits(identity)))
        {
            return null;
        }
        return identity.History!.AsOf(view.Acked) is { } s && s.FieldCount == identity.FieldCount ? s : null;
    }

    /// <summary>The object's entry after its net id against <paramref name="baseline"/>, from this tick's cache when another client needed the same one.</summary>
    ReadOnlySpan<byte> EncodedEntry(NetworkIdentity identity, StateSnapshot? baseline, uint baselineTick)
    {
        ref var cached = ref identity.CachedEntry;
        bool whole = baseline == null;
        if (cached.Tick != stateTick || !cached.IsSet || cached.Whole != whole || (!whole && cached.Baseline != baselineTick))
        {
            int start = entryCache.Length;
            WriteEntryBody(entryCache, identity, identity.History!.Newest!, baseline, baselineTick, stateTick);
            cached = new CachedEntry(true, stateTick, whole, baselineTick, start, entryCache.Length - start);
        }
        return entryCache.Written.Slice(cached.Start, cached.Length);
    }

    /// <summary>
    /// Writes one object's entry after its net id (a step from the entry before). Its head is one number:
    /// the baseline's age in ticks (0: whole) shifted above the low bits, which for an object of one
    /// behaviour are that behaviour's changed-field mask and for several say which behaviours follow, each
    /// with its own mask; then the fields named, in order. An entry may carry no field (a value changed and
    /// back): it still takes the client back to the baseline from a newer packet.
    /// </summary>
    internal static void WriteEntryBody(NetWriter w, NetworkIdentity identity, StateSnapshot current, StateSnapshot? baseline, uint baselineTick, uint tick)
    {
        ulong age = baseline == null ? 0 : tick - baselineTick;
        int bits = HeadBits(identity);
        var behaviours = identity.Behaviours;
        if (behaviours.Length == 1)
        {
            var fields = behaviours[0].SyncFields;
            ulong mask = ChangedFields(fields, current, baseline, 0);
            w.WriteVarULong(Head(age, bits, mask));
            WriteFields(w, fields, mask, current, baseline, 0);
            return;
        }
        ulong presence = 0;
        int f = 0;
        for (int b = 0; b < bits; b++)
        {
            var fields = behaviours[b].SyncFields;
            if (ChangedFields(fields, current, baseline, f) != 0)
            {
                presence |= 1UL << b;
            }
            f += fields.Length;
        }
        w.WriteVarULong(Head(age, bits, presence));
        f = 0;
        for (int b = 0; b < bits; b++)
        {
            var fields = behaviours[b].SyncFields;
            if ((presence & (1UL << b)) != 0)
            {
                ulong mask = ChangedFields(fields, current, baseline, f);
                int maskBytes = NetworkBehaviour.MaskBytes(fields.Length);
                for (int i = 0; i < maskBytes; i++)
                {
                    w.WriteByte((byte)(mask >> (8 * i)));
                }
                WriteFields(w, fields, mask, current, baseline, f);
            }
            f += fields.Length;
        }
    }

    static ulong ChangedFields(SyncField[] fields, StateSnapshot current, StateSnapshot? baseline, int first)
    {
        ulong mask = 0;
        for (int i = 0; i < fields.Length; i++)
        {
            if (baseline == null || !current.Field(first + i).SequenceEqual(baseline.Field(first + i)))
            {
                mask |= 1UL << i;
            }
        }
        return mask;
    }

    static void WriteFields(NetWriter w, SyncField[] fields, ulong mask, StateSnapshot current, StateSnapshot? baseline, int first)
    {
        for (int i = 0; i < fields.Length; i++)
        {
            if ((mask & (1UL << i)) != 0)
            {
                fields[i].WriteStream(w, current.Field(first + i), baseline == null ? default : baseline.Field(first + i));
            }
        }
    }

    static ulong Head(ulong age, int bits, ulong low) => bits >= 64 ? low : (age << bits) | low;

    /// <summary>
    /// The low bits of an entry's head: the fields of an object of one behaviour, else one per behaviour
    /// (an object's behaviours past the 64th are not streamed).
    /// </summary>
    internal static int HeadBits(NetworkIdentity identity)
    {
        var behaviours = identity.Behaviours;
        return behaviours.Length == 1 ? behaviours[0].SyncFields.Length : Math.Min(behaviours.Length, 64);
    }

    /// <summary>The oldest baseline an entry can name: 255 ticks, or fewer where the low bits leave less of the 64.</summary>
    internal static uint MaxBaselineAge(int bits) => bits >= 64 ? 0 : bits > 56 ? (uint)((1UL << (64 - bits)) - 1) : byte.MaxValue;

    /// <summary>
    /// Before a remote call goes out, the clients that lack the object's newest state get it whole on the
    /// reliable channel, so the call never overtakes the state it follows.
    /// </summary>
    void CatchUpBeforeCall(NetworkIdentity identity, NetworkConnection? target)
    {
        if (identity.QueuedDirty)
        {
            stateTick++;
            Publish(identity, manager.LocalTime, true, true);
        }
        if (!identity.HasPublished)
        {
            return;
        }
        foreach (var conn in connections.Values)
        {
            if (conn is PeerConnection { IsReady: true } peer && (target == null || target == conn)
                && identity.ViewOf(peer.StateSlot) is { } view && SnapshotRing.IsNewer(identity.LastChangeTick, view.Known))
            {
                SendWholeState(peer, identity, view);
            }
        }
    }

    /// <summary>Sends the object's newest state whole on the reliable channel; it arrives for sure, so it is the client's baseline from now on.</summary>
    void SendWholeState(PeerConnection peer, NetworkIdentity identity, StateView view)
    {
        uint tick = identity.LastChangeTick;
        var w = WireMessage.Begin(peer.Batch, new StateMessage((ushort)tick));
        w.WriteVarUInt(identity.NetId);
        WriteEntryBody(w, identity, identity.History!.Newest!, null, 0, tick);
        if (!peer.Batch.End())
        {
            return;
        }
        view.Known = tick;
        view.Acked = tick;
        view.HasAck = true;
        if (peer.Batch.IsFull)
        {
            peer.Flush(manager.GameTraffic);
        }
    }

    /// <summary>A client says which state packets it decoded: the newest and, bit by bit, the 32 before it.</summary>
    void HandleStateAck(NetworkConnection conn)
    {
        var (newest, earlier) = StateAckMessage.Read(reader);
        reader.ExpectEnd();
        if (conn is not PeerConnection { IsReady: true } peer)
        {
            return;
        }
        uint tick = stateTick - (ushort)((ushort)stateTick - newest);
        Acknowledge(peer, tick);
        for (int i = 0; i < 32; i++)
        {
            if ((earlier & (1u << i)) != 0)
            {
                Acknowledge(peer, tick - 1 - (uint)i);
            }
        }
    }

    void Acknowledge(PeerConnection peer, uint tick)
    {
        // a tick never sent, or sent too long ago, names nothing: the client only misleads itself
        if (peer.Sent.Find(tick) is not { IsAcked: false } sent)
        {
            return;
        }
        sent.IsAcked = true;
        double sample = manager.LocalTime - sent.Time;
        peer.StateRoundTrip += (Math.Clamp(sample, 0, 2) - peer.StateRoundTrip) * 0.2;
        foreach (var identity in sent.Objects)
        {
            if (identity.ViewOf(peer.StateSlot) is not { } view)
            {
                continue;
            }
            if (!view.HasAck || SnapshotRing.IsNewer(tick, view.Acked))
            {
                view.Acked = tick;
                view.HasAck = true;
            }
            if (SnapshotRing.IsNewer(tick, view.Known))
            {
                view.Known = tick;
            }
        }
    }

    /// <summary>The client was sent the object whole (its spawn): it holds the state as of this tick.</summary>
    void ViewSpawned(PeerConnection peer, NetworkIdentity identity) => identity.SetView(peer.StateSlot, new StateView(stateTick));

    /// <summary>The lowest state slot no connected client holds.</summary>
    int TakeStateSlot()
    {
        int slot = stateSlots.IndexOf(false);
        if (slot < 0)
        {
            slot = stateSlots.Count;
            stateSlots.Add(false);
        }
        stateSlots[slot] = true;
        return slot;
    }

    void ReleaseStateSlot(PeerConnection peer)
    {
        ForgetViews(peer);
        if (peer.StateSlot < stateSlots.Count)
        {
            stateSlots[peer.StateSlot] = false;
        }
    }

    void ForgetViews(PeerConnection peer)
    {
        foreach (var identity in streamOrder)
        {
            identity.SetView(peer.StateSlot, null);
        }
        peer.Sent.Clear();
        peer.StateBatch.Clear();
    }
}
