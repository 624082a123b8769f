/*
 * Tests loading by path through Resources, using real files in a temporary content folder. The
 * constructor registers a ResourceLoader for that folder as a service of the test's world; each
 * test then writes files with Put or directly, loads them, and checks both the answer and the
 * number of warnings in the world's log. A failed load answers null or a placeholder and does not
 * throw, so the warning is the only place where the cause shows.
 */
using System.Text;
using Ashfields.Engine.Assets;
using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Engine.Tests.Assets;

public sealed class ResourceLoaderTests : WorldTestBase
{
    readonly string content;

    /// <summary>
    /// xUnit makes a new instance for each test, so loaded resources and reported paths do not
    /// carry over. The content folder sits one level inside the temporary folder, which leaves room
    /// beside it for a file that must stay out of reach.
    /// </summary>
    public ResourceLoaderTests()
    {
        content = folder.File("content");
        Directory.CreateDirectory(content);
        world.SetService(new ResourceLoader(content));
    }

    void Put(string relative, byte[] bytes)
    {
        string path = Path.Combine(content, relative);
        // WriteAllBytes does not create folders, so the parent must exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    void Put(string relative, string text) => Put(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Counts instead of only searching, because the tests must also notice a warning that is
    /// repeated.
    /// </summary>
    int Warnings(string text) => world.LogCapture.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void A_path_without_extension_finds_text_by_the_known_extensions_in_order()
    {
        // The three leading bytes are the UTF-8 byte order mark; the text expected below does not
        // contain it.
        Put("My/lang.txt", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("Start=开始=Start\nQuit=退出=Quit")]);
        Put("My/lang.json", "{}");
        Put("data/items.csv", "KT1,wood");
        Put("data/README", "plain");

        var lang = Resources.Load<TextAsset>("My/lang");
        Assert.NotNull(lang);
        Assert.Equal("My/lang", lang.Name);
        Assert.Equal("Start=开始=Start\nQuit=退出=Quit", lang.Text);
        Assert.Equal("KT1,wood", Resources.Load<TextAsset>("data/items")?.Text);
        Assert.Equal("plain", Resources.Load<TextAsset>("data/README")?.Text);
        // .txt won over .json for the bare name; with its extension written out, the other file
        // can still be reached.
        Assert.Equal("{}", Resources.Load<TextAsset>("My/lang.json")?.Text);
    }

    [Fact]
    public void Textures_and_clips_load_once_and_are_kept()
    {
        var picture = new Texture("badge", 2, 1, [255, 0, 0, 255, 0, 0, 255, 128]);
        // The block closes the file before the loader opens it.
        using (var stream = File.Create(Path.Combine(Directory.CreateDirectory(Path.Combine(content, "My/Textrues")).FullName, "12.png")))
        {
            PngWriter.Write(picture, stream);
        }
        Put("Sounds/shot.wav", WavTests.Riff(WavTests.Format(1, 8000, 8), WavTests.Data(128, 255)));

        var texture = Resources.Load<Texture>("My/Textrues/12");
        Assert.NotNull(texture);
        Assert.Equal("My/Textrues/12", texture.Name);
        Assert.Equal(picture.Pixels, texture.Pixels);
        Assert.Same(texture, Resources.Load<Texture>("My/Textrues/12"));
        Assert.Same(texture, Resources.LoadTextureOrPlaceholder("My/Textrues/12"));

        var clip = Resources.Load<AudioClip>("Sounds/shot");
        Assert.NotNull(clip);
        Assert.Equal([0f, 127 / 128f], clip.Samples);
        // With the file gone, only a kept clip can answer the next load.
        File.Delete(Path.Combine(content, "Sounds/shot.wav"));
        Assert.Same(clip, Resources.Load<AudioClip>("Sounds/shot"));
    }

    [Fact]
    public void A_missing_resource_answers_null_and_warns_once_per_path()
    {
        Assert.Null(Resources.Load<TextAsset>("My/none"));
        // Asking twice shows that the failure is remembered: one warning is expected for two
        // loads.
        Assert.Null(Resources.Load<TextAsset>("My/none"));
        var placeholder = Resources.LoadTextureOrPlaceholder("Icons/none");
        Assert.True(placeholder.IsPlaceholder);
        Assert.Same(placeholder, Resources.LoadTextureOrPlaceholder("Icons/none"));

        Assert.Equal(1, Warnings("Resource 'My/none' was not found"));
        Assert.Equal(1, Warnings("Resource 'Icons/none' was not found"));
    }

    [Fact]
    public void A_broken_file_answers_null_with_one_warning_that_says_why()
    {
        Put("Icons/bad.png", PngTests.MakeBroken("checksum"));
        Put("Sounds/bad.wav", "not audio at all");

        Assert.Null(Resources.Load<Texture>("Icons/bad"));
        // The same path is now asked for in a second way, yet the counts below still allow one
        // warning for it.
        Assert.True(Resources.LoadTextureOrPlaceholder("Icons/bad").IsPlaceholder);
        Assert.Null(Resources.Load<AudioClip>("Sounds/bad"));

        Assert.Equal(1, Warnings("Resource 'Icons/bad' could not be read from"));
        Assert.Equal(1, Warnings("fails its checksum"));
        Assert.Equal(1, Warnings("Not a readable WAV"));
    }

    /// <summary>"{secret}" is the full path of a real file beside the content folder, without its extension.</summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("My/../../secret")]
    [InlineData("..\\secret")]
    [InlineData("{secret}")]
    [InlineData("/etc/hostname")]
    [InlineData("C:/secret")]
    [InlineData("")]
    [InlineData("My/lang\0")]
    public void A_path_that_leaves_the_content_folder_is_refused(string path)
    {
        // The file really exists, so null here comes from the refusal and not from a missing file.
        File.WriteAllText(folder.File("secret.txt"), "not content");
        // Attribute arguments must be constants, so the full path of the temporary folder can only
        // be filled in at run time.
        path = path.Replace("{secret}", folder.File("secret"));

        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.Equal(1, Warnings($"Resource path '{path}' is refused"));
    }

    [Fact]
    public void Each_world_reads_through_its_own_loader()
    {
        Put("My/lang.txt", "ours");
        var other = new TempFolder();
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(other.Path, "My")).FullName, "lang.txt"), "theirs");
        using var otherWorld = new World();
        otherWorld.SetService(new ResourceLoader(other.Path));

        // Creating the second world has not made it current, so this still reads from the first.
        Assert.Equal("ours", Resources.Load<TextAsset>("My/lang")?.Text);
        // Enter makes the other world current until the block ends; Resources follows the current
        // world.
        using (otherWorld.Enter())
        {
            Assert.Equal("theirs", Resources.Load<TextAsset>("My/lang")?.Text);
        }
        other.Dispose();
    }
}
