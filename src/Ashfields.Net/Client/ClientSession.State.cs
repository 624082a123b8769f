using Ashfields.Engine.Diagnostics;

namespace Ashfields.Net;

/// <summary>
/// The client's end of the state stream: it decodes each entry against the baseline it names, keeps the
/// result by tick for later deltas, shows it when it is newer than what the object shows, and
/// acknowledges every packet it decoded whole.
/// </summary>
sealed partial class ClientSession
{
    readonly StateSnapshot decoded = new();
    readonly NetReader canonicalReader = new();

    /// <summary>
    /// A state message: u16 tick, then entries to its end. A packet that names an object this client does
    /// not have (gone, or its spawn still on the way) or a baseline it no longer keeps is not acknowledged,
    /// so the server sends those objects again; what was decoded before that point still counts.
    /// </summary>
    void HandleState(bool streamed)
    {
        ushort wire = streamed ? StateFrameMessage.Read(reader).Tick : StateMessage.Read(reader).Tick;
        var conn = connection;
        uint reference = conn is { HasReceived: true } ? conn.ReceivedTick : wire;
        uint tick = reference + (uint)(short)(wire - (ushort)reference);
        uint previousId = 0;
        while (reader.Remaining > 0)
        {
            if (!ReadEntry(tick, ref previousId))
            {
                return;
            }
        }
        if (streamed && conn != null)
        {
            Received(conn, tick);
        }
    }

    bool ReadEntry(uint tick, ref uint previousId)
    {
        uint netId = previousId + reader.ReadVarUInt();
        previousId = netId;
        ulong head = reader.ReadVarULong();
        if (!spawned.TryGetValue(netId, out var identity))
        {
            return false;
        }
        var behaviours = identity.Behaviours;
        int bits = ServerSession.HeadBits(identity);
        ulong age = bits >= 64 ? 0 : head >> bits;
        ulong low = bits >= 64 ? head : head & ((1UL << bits) - 1);
        if (age > ServerSession.MaxBaselineAge(bits))
        {
            throw new NetFormatException(NetViolation.Malformed, $"an entry of '{identity.Name}' names a baseline {age} ticks old");
        }
        var history = identity.History ??= new SnapshotRing(identity.FieldCount);
        StateSnapshot? baseline = null;
        if (age != 0)
        {
            baseline = history.Find(tick - (uint)age);
            if (baseline == null || baseline.FieldCount != identity.FieldCount)
            {
                return false;
            }
        }
        decoded.Begin(tick, identity.FieldCount);
        int f = 0;
        for (int b = 0; b < behaviours.Length; b++)
        {
            var fields = behaviours[b].SyncFields;
            ulong mask = 0;
            if (behaviours.Length == 1)
            {
                mask = low;
            }
            else if (b < 64 && (low & (1UL << b)) != 0)
            {
                int maskBytes = NetworkBehaviour.MaskBytes(fields.Length);
                for (int i = 0; i < maskBytes; i++)
                {
                    mask |= (ulong)reader.ReadByte() << (8 * i);
                }
                if (fields.Length < 64 && mask >> fields.Length != 0)
                {
                    throw new NetFormatException(NetViolation.Malformed, $"{behaviours[b].GetType().Name} has {fields.Length} replicated fields, the mask names more");
                }
            }
            for (int i = 0; i < fields.Length; i++)
            {
                if ((mask & (1UL << i)) != 0)
                {
                    fields[i].ReadStream(reader, baseline == null ? default : baseline.Field(f), decoded.Data);
                }
                else if (baseline != null)
                {
                    decoded.Data.WriteRaw(baseline.Field(f));
                }
                else
                {
                    fields[i].WriteCanonical(decoded.Data);
                }
                decoded.EndField(f++);
            }
        }
        var shown = identity.HasApplied ? history.Find(identity.AppliedTick) : null;
        var slot = history.Take(tick);
        slot.CopyFrom(decoded, tick);
        history.Stored(slot);
        if (!identity.HasApplied || SnapshotRing.IsNewer(tick, identity.AppliedTick))
        {
            Apply(identity, slot, shown is { IsUsed: true } s && s.Tick != tick && s.FieldCount == slot.FieldCount ? s : null);
            identity.AppliedTick = tick;
            identity.HasApplied = true;
        }
        return true;
    }

    /// <summary>Shows a decoded state: the fields that differ from the one shown, in declared order, each with its hook.</summary>
    void Apply(NetworkIdentity identity, StateSnapshot state, StateSnapshot? shown)
    {
        canonicalReader.Resolver = this;
        int f = 0;
        foreach (var b in identity.Behaviours)
        {
            foreach (var field in b.SyncFields)
            {
                var bytes = state.Field(f);
                if (shown == null || !bytes.SequenceEqual(shown.Field(f)))
                {
                    canonicalReader.SetSource(state.Data.Buffer, state.FieldStart(f), bytes.Length);
                    try
                    {
                        field.ReadCanonical(canonicalReader, true);
                    }
                    catch (NetFormatException e)
                    {
                        Log.WarningOnce($"net-client-state:{b.GetType().Name}", $"A state of {b.GetType().Name} on '{identity.Name}' did not apply: {e.Message}");
                    }
                }
                f++;
            }
        }
    }

    /// <summary>Notes a decoded packet for the acknowledgement: the newest tick and a bit for each of the 32 before it.</summary>
    static void Received(PeerConnection conn, uint tick)
    {
        if (!conn.HasReceived)
        {
            conn.ReceivedTick = tick;
            conn.ReceivedBits = 0;
            conn.HasReceived = true;
        }
        else if (SnapshotRing.IsNewer(tick, conn.ReceivedTick))
        {
            uint shift = tick - conn.ReceivedTick;
            conn.ReceivedBits = shift > 32 ? 0 : (uint)(((ulong)conn.ReceivedBits << (int)shift) | (1UL << (int)(shift - 1)));
            conn.ReceivedTick = tick;
        }
        else
        {
            uint back = conn.ReceivedTick - tick;
            if (back is >= 1 and <= 32)
            {
                conn.ReceivedBits |= 1u << (int)(back - 1);
            }
        }
        conn.AckDue = true;
    }

    void SendStateAck(PeerConnection conn)
    {
        if (!conn.AckDue)
        {
            return;
        }
        conn.AckDue = false;
        WireMessage.Send(conn.StateBatch, new StateAckMessage((ushort)conn.ReceivedTick, conn.ReceivedBits));
        conn.FlushState(manager.GameTraffic);
    }
}
