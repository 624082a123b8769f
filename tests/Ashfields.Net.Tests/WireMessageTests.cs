/*
 * Checks the wire messages against three things: their own reader, their declared Fields and the
 * table in docs/net-protocol.md. The theory takes a sample, finds its MessageId and uses that id
 * to pick a typed round trip from trips and a field list from layouts. The doc test uses the same
 * layouts, so a Fields list is held to both the bytes written and the documentation. A new message
 * needs a sample, an entry in both dictionaries and a row in the doc.
 */
using System.Numerics;
using System.Text.RegularExpressions;

namespace Ashfields.Net.Tests;

/// <summary>Every message type: its write and read agree, a short message is refused, and the protocol doc lists it as the type lays it out.</summary>
public partial class WireMessageTests
{
    /// <summary>One sample of every message, with the values that are easiest to get wrong (signs, limits, non-ASCII text).</summary>
    static readonly object[] Samples =
    [
        new HelloMessage(-7, "ruínas 废墟", uint.MaxValue),
        new SceneChangeMessage(""),
        new SpawnMessage(uint.MaxValue, 3, "Zumbi", -1, 1, new Vector3(1.5f, -2, 1e6f), new Quaternion(0, 0.7f, 0, 0.7f)),
        new DestroyMessage(42),
        new StateMessage(ushort.MaxValue),
        new RpcMessage(9, 255, 0xDEADBEEF),
        new OwnerMessage(5, int.MinValue, 0),
        new TimeMessage(12345.678),
        new SceneReadyMessage(-0.5),
        new StateFrameMessage(1),
        new ReadyMessage("arena"),
        new CommandMessage(1, 0, 0x811C9DC5),
        new StateAckMessage(65535, 0x80000001),
        new JoinMessage(0x80000001),
    ];

    /// <summary>
    /// Samples are held as object, so this table supplies the type argument Trip needs. Each id
    /// must map to the type that reports it, or the cast inside Trip throws.
    /// </summary>
    static readonly Dictionary<MessageId, Func<object, (object Back, int Written, bool ShortRefused)>> trips = new()
    {
        [MessageId.Hello] = Trip<HelloMessage>,
        [MessageId.SceneChange] = Trip<SceneChangeMessage>,
        [MessageId.Spawn] = Trip<SpawnMessage>,
        [MessageId.Destroy] = Trip<DestroyMessage>,
        [MessageId.State] = Trip<StateMessage>,
        [MessageId.Rpc] = Trip<RpcMessage>,
        [MessageId.Owner] = Trip<OwnerMessage>,
        [MessageId.Time] = Trip<TimeMessage>,
        [MessageId.SceneReady] = Trip<SceneReadyMessage>,
        [MessageId.StateFrame] = Trip<StateFrameMessage>,
        [MessageId.Ready] = Trip<ReadyMessage>,
        [MessageId.Command] = Trip<CommandMessage>,
        [MessageId.Join] = Trip<JoinMessage>,
        [MessageId.StateAck] = Trip<StateAckMessage>,
    };

    /// <summary>
    /// The doc test looks up every MessageId value here, so an id without an entry fails with a
    /// missing key.
    /// </summary>
    static readonly Dictionary<MessageId, (string Type, string Name)[]> layouts = new()
    {
        [MessageId.Hello] = HelloMessage.Fields,
        [MessageId.SceneChange] = SceneChangeMessage.Fields,
        [MessageId.Spawn] = SpawnMessage.Fields,
        [MessageId.Destroy] = DestroyMessage.Fields,
        [MessageId.State] = StateMessage.Fields,
        [MessageId.Rpc] = RpcMessage.Fields,
        [MessageId.Owner] = OwnerMessage.Fields,
        [MessageId.Time] = TimeMessage.Fields,
        [MessageId.SceneReady] = SceneReadyMessage.Fields,
        [MessageId.StateFrame] = StateFrameMessage.Fields,
        [MessageId.Ready] = ReadyMessage.Fields,
        [MessageId.Command] = CommandMessage.Fields,
        [MessageId.StateAck] = StateAckMessage.Fields,
        [MessageId.Join] = JoinMessage.Fields,
    };

    /// <summary>
    /// Returns the message read back, the full byte count and whether a copy lacking its last byte
    /// was refused. The result is boxed again, so the caller can compare it with the sample by
    /// value.
    /// </summary>
    static (object, int, bool) Trip<T>(object sample) where T : struct, IWireMessage<T>
    {
        var w = new NetWriter();
        ((T)sample).Write(w);
        var bytes = w.Written.ToArray();
        var r = new NetReader(bytes);
        var back = T.Read(r);
        r.ExpectEnd();
        bool refused;
        try
        {
            // Only NetFormatException counts as a refusal; another exception, such as an index
            // error, escapes and fails the test.
            T.Read(new NetReader(bytes[..^1]));
            refused = false;
        }
        catch (NetFormatException)
        {
            refused = true;
        }
        return (back, bytes.Length, refused);
    }

    /// <summary>
    /// Bytes taken by each fixed-size type name; vec3 and quat are three and four 4-byte floats.
    /// Strings are missing because their size depends on the value, and a new type name must be
    /// added before a layout can use it.
    /// </summary>
    static readonly Dictionary<string, int> typeSizes = new()
    {
        ["u8"] = 1,
        ["u16"] = 2,
        ["u32"] = 4,
        ["i32"] = 4,
        ["f64"] = 8,
        ["vec3"] = 12,
        ["quat"] = 16,
    };

    public static TheoryData<int> Messages => new(Enumerable.Range(0, Samples.Length));

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_reads_back_as_written_in_the_bytes_its_layout_gives_and_a_short_one_is_refused(int index)
    {
        var sample = Samples[index];
        // Id is a static property, hence the null target; reflection is needed because the sample
        // is only known as object here.
        var id = (MessageId)sample.GetType().GetProperty("Id")!.GetValue(null)!;
        var (back, written, shortRefused) = trips[id](sample);

        Assert.Equal(sample, back);
        Assert.True(shortRefused);
        // fixed-size fields as the layout names them; a string is its u16 count and UTF-8 bytes
        int expected = layouts[id].Sum(f => f.Type == "string"
            ? 2 + System.Text.Encoding.UTF8.GetByteCount((string)sample.GetType().GetProperties()
                .First(p => p.PropertyType == typeof(string)).GetValue(sample)!)
            : typeSizes[f.Type]);
        // For example, "ruínas 废墟" counts as 2 + 14: seven bytes for the first word, one for the
        // space and three for each ideograph. The sum looks up the first string property, so it
        // relies on a message having at most one string.
        Assert.Equal(expected, written);
    }

    [Fact]
    public void The_protocol_doc_lists_every_message_with_its_id_name_and_the_fields_its_type_writes()
    {
        var doc = File.ReadAllText(FindDoc());
        // ToDictionary throws on a repeated key, so an id listed twice in the doc fails here.
        var rows = MessageRow().Matches(doc).ToDictionary(m => int.Parse(m.Groups[1].Value), m => (Name: m.Groups[2].Value, Payload: m.Groups[3].Value.Trim()));

        // Compared in sorted order, so rows may stand in any order, but both a missing row and one
        // for an id that no longer exists fail.
        Assert.Equal(Enum.GetValues<MessageId>().Select(id => (int)id).Order(), rows.Keys.Order());
        foreach (var id in Enum.GetValues<MessageId>())
        {
            var (name, payload) = rows[(int)id];
            Assert.Equal(id.ToString(), name);
            string head = string.Join(", ", layouts[id].Select(f => $"{f.Type} {f.Name}"));
            // Only the start has to match, which lets a row describe further payload after the
            // fixed fields.
            Assert.True(payload.StartsWith(head, StringComparison.Ordinal), $"{id}: the doc says \"{payload}\", the type writes \"{head}\"");
        }
        Assert.Contains($"Protocol version: **{NetProtocol.Version}**", doc);
    }

    /// <summary>
    /// Climbs from the folder the test binaries run in until a parent holds the doc, so it does not
    /// depend on the depth of the build output. Past the root, Parent is null and the search ends
    /// in the exception.
    /// </summary>
    static string FindDoc()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "docs", "net-protocol.md");
            if (File.Exists(path))
            {
                return path;
            }
        }
        throw new FileNotFoundException("docs/net-protocol.md above the test's folder");
    }

    /// <summary>
    /// The first cell must be digits, which skips the table's header and separator rows. Multiline
    /// anchors each match to one line, and in .NET $ matches only before \n, so a row must end in
    /// "|" directly followed by it.
    /// </summary>
    [GeneratedRegex(@"^\| (\d+) \| (\w+) \| (.+) \|$", RegexOptions.Multiline)]
    private static partial Regex MessageRow();
}
