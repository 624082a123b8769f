using Ashfields.Engine.Diagnostics;

namespace Ashfields.Net;

/// <summary>
/// Messages waiting to go out on one connection, framed as [u16 length][u8 id][payload]. A batch becomes
/// one packet at the end of the frame, or earlier once it passes <see cref="NetProtocol.BatchBytes"/>.
/// The server also uses one as scratch: a message written once and appended to every recipient's batch.
/// </summary>
sealed class MessageBatch
{
    readonly NetWriter writer = new(2048);
    int messageStart;

    public NetWriter Writer => writer;

    public bool IsEmpty => writer.Length == 0;

    public bool IsFull => writer.Length >= NetProtocol.BatchBytes;

    public NetWriter Begin(MessageId id)
    {
        messageStart = writer.Length;
        writer.WriteUShort(0);
        writer.WriteByte((byte)id);
        return writer;
    }

    /// <summary>Closes the message begun last; false (and the message dropped) when it is too large for its length field.</summary>
    public bool End()
    {
        int length = writer.Length - messageStart - 2;
        if (length > ushort.MaxValue)
        {
            Log.Error($"A network message of {length} bytes is too large and was dropped");
            Cancel();
            return false;
        }
        writer.PatchUShort(messageStart, (ushort)length);
        return true;
    }

    public void Cancel() => writer.Truncate(messageStart);

    /// <summary>Appends a framed message copied from a scratch batch; returns where it starts.</summary>
    public int Append(ReadOnlySpan<byte> message)
    {
        int at = writer.Length;
        writer.WriteRaw(message);
        return at;
    }

    public void Clear() => writer.Reset();
}
