namespace Ashfields.Fuzz;

/// <summary>The ways one datagram is made out of random bytes or out of a real one.</summary>
static class Mutator
{
    public static byte[] RandomBytes(Random random)
    {
        // mostly short, sometimes up to a full datagram
        int length = random.Next(8) == 0 ? random.Next(1500) : random.Next(64);
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    public static byte[] Mutate(Random random, byte[] seed)
    {
        var bytes = (byte[])seed.Clone();
        switch (random.Next(6))
        {
            case 0 when bytes.Length > 0: // flip a few bits
                for (int i = random.Next(1, 8); i > 0; i--)
                {
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                }
                return bytes;
            case 1 when bytes.Length > 0: // set a byte to an edge value
                bytes[random.Next(bytes.Length)] = (byte)(random.Next(3) switch { 0 => 0, 1 => 0xFF, _ => 0x7F });
                return bytes;
            case 2: // cut short
                return bytes[..random.Next(bytes.Length + 1)];
            case 3: // grow with junk
                var longer = new byte[bytes.Length + random.Next(1, 512)];
                bytes.CopyTo(longer, 0);
                random.NextBytes(longer.AsSpan(bytes.Length));
                return longer;
            case 4 when bytes.Length > 2: // a length field or header byte made huge
                int at = random.Next(Math.Min(bytes.Length - 1, 8));
                bytes[at] = 0xFF;
                bytes[at + 1] = 0xFF;
                return bytes;
            default: // the header of one packet kind on the body of another
                if (bytes.Length > 0)
                {
                    bytes[0] = (byte)random.Next(256);
                }
                return bytes;
        }
    }

    /// <summary>A run of game messages with random ids, lengths (some lying) and payloads.</summary>
    public static byte[] GameMessages(Random random)
    {
        var packet = new List<byte>();
        for (int n = random.Next(1, 6); n > 0; n--)
        {
            int length = random.Next(1, 48);
            int claimed = random.Next(10) == 0 ? random.Next(65536) : length;
            packet.Add((byte)claimed);
            packet.Add((byte)(claimed >> 8));
            var body = new byte[length];
            random.NextBytes(body);
            body[0] = (byte)random.Next(1, 20);
            packet.AddRange(body);
        }
        return [.. packet];
    }
}
