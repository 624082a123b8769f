/*
 * Writes a host.ini into a fresh temporary folder, loads it through HostSettings.Load and compares
 * the settings, the log and the files left behind. The damaged cases come from one table and share
 * a theory; a sound file has its own test. The world is made current in the constructor because
 * its log capture is where the loader's complaints are looked for.
 */
using Ashfields.Engine.Core;

namespace Ashfields.EndToEnd.Tests;

/// <summary>A damaged host.ini is said, kept beside the new one, and read only as far as it is sound.</summary>
public sealed class HostSettingsTests : IDisposable
{
    readonly World world = new();
    readonly string folder = Directory.CreateTempSubdirectory("ashfields-host-").FullName;

    public HostSettingsTests() => world.MakeCurrent();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Hides System.IO.File inside this class, which is why the file calls below are written with
    /// their full name.
    /// </summary>
    string File(string name) => Path.Combine(folder, name);

    public static TheoryData<string, byte[], string, HostSettings> Damaged => new()
    {
        { "a line of noise", "channel=overseas\n\u0001\u0002garbage\n"u8.ToArray(), "line 2 is not a setting", HostSettings.Default with { Channel = "overseas" } },
        { "a bad age", "age=old\nchannel=store_7\n"u8.ToArray(), "line 1 is not a setting", HostSettings.Default with { Channel = "store_7" } },
        { "a channel that is not a name", "channel=a b;c\n"u8.ToArray(), "line 1 is not a setting", HostSettings.Default },
        { "an empty file", [], "the file is empty", HostSettings.Default },
        { "a 20 MB value", System.Text.Encoding.ASCII.GetBytes("channel=" + new string('x', 20 * 1024 * 1024)), "larger than 64 KiB", HostSettings.Default },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_said_kept_beside_and_replaced_by_what_could_be_read(string damage, byte[] content, string problem, HostSettings expected)
    {
        System.IO.File.WriteAllBytes(File(HostSettings.FileName), content);

        var read = HostSettings.Load(folder);

        Assert.Equal(expected, read);
        Assert.True(world.LogCapture.Contains($"Host settings in {File(HostSettings.FileName)} are damaged ({problem}"), damage);
        Assert.Equal(content, System.IO.File.ReadAllBytes(File(HostSettings.FileName + ".damaged")));
        // the next start reads a sound file and says nothing
        world.LogCapture.Clear();
        // Loading again gives the same settings silently, which holds only if the first load put a
        // sound file in place of the damaged one.
        Assert.Equal(expected, HostSettings.Load(folder));
        Assert.Empty(world.LogCapture.Entries);
    }

    [Fact]
    public void A_sound_file_with_comments_and_blank_lines_is_read_without_a_word()
    {
        System.IO.File.WriteAllText(File(HostSettings.FileName), "# set by the installer\n\nchannel=overseas\nage=18\n");

        Assert.Equal(new HostSettings("overseas", 18), HostSettings.Load(folder));
        Assert.Empty(world.LogCapture.Entries);
        Assert.False(System.IO.File.Exists(File(HostSettings.FileName + ".damaged")));
    }
}
