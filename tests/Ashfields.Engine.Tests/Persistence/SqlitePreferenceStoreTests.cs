/*
 * Covers the store's dealings with its file: when writes land, how frames hand them over, and what
 * happens to a file it can't use. OnDisk opens a second store on the same folder to see what has
 * been committed, apart from what the first store holds in memory. The frame tests use the base
 * class's world, where FrameWriter writes through Prefs in Update and PreferenceCommitSystem
 * passes the writes on at the end of the frame. The damage tests build a bad file first, then open
 * a store on it and inspect the log and the folder.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Persistence;
using Microsoft.Data.Sqlite;

namespace Ashfields.Engine.Tests.Persistence;

/// <summary>What only the store on disk does: commit when told, survive reopening, recover from a broken file.</summary>
public sealed class SqlitePreferenceStoreTests : WorldTestBase
{
    /// <summary>What another process opening the file now would read.</summary>
    int OnDisk(string key)
    {
        // Loads from the file alone, so another store's pending writes don't show. A missing key
        // reads as -1.
        using var reader = new SqlitePreferenceStore(folder.Path);
        return reader.GetInt(key, -1);
    }

    [Fact]
    public void Writes_reach_the_file_at_save_and_at_dispose_not_before()
    {
        var store = new SqlitePreferenceStore(folder.Path);
        Assert.True(store.IsPersistent);
        store.SetInt("Gold", 100);
        Assert.Equal(-1, OnDisk("Gold"));
        Assert.True(store.HasUnsavedChanges);

        store.Save();
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(100, OnDisk("Gold"));

        store.SetInt("Gold", 150);
        store.DeleteAll();
        store.SetInt("Level", 2);
        // The write, the wipe and the second write are all still pending, so the file keeps the
        // value from the last Save.
        Assert.Equal(100, OnDisk("Gold"));
        store.Dispose();
        // Dispose commits the batch in order: the wipe came after 150, so Gold is gone, and Level
        // came after the wipe, so it stays.
        Assert.Equal(-1, OnDisk("Gold"));
        Assert.Equal(2, OnDisk("Level"));
    }

    [Fact]
    public void Commit_system_hands_over_once_at_the_end_of_each_frame_and_saves_at_shutdown()
    {
        var store = new SqlitePreferenceStore(folder.Path);
        world.SetService<IPreferenceStore>(store);
        world.AddSystem(new PreferenceCommitSystem());
        var writer = new GameObject("writer").AddComponent<FrameWriter>();

        // Step runs Update, so the write has been made, but nothing is handed over until EndFrame.
        world.Step(1.0 / 60);
        Assert.Equal(-1, OnDisk("frame"));
        Assert.Equal(0, store.Progress.Handed);
        world.RunGui();
        world.EndFrame();
        // the frame hands its writes to the store's writer as one batch; a save waits for them to land
        Assert.Equal(1, store.Progress.Handed);
        store.Save();
        Assert.Equal(1, OnDisk("frame"));
        Assert.False(store.HasUnsavedChanges);

        // Tick takes the frame through to its end by itself, so the second batch is handed over
        // without a separate EndFrame.
        world.Tick(1.0 / 60);
        Assert.Equal(2, store.Progress.Handed);
        store.Save();
        // Both numbers of the pair agree once Save returns: nothing handed over is still waiting.
        Assert.Equal((2L, 2L), store.Progress);
        Assert.Equal(2, OnDisk("frame"));

        // This frame is stepped but never ended, so its write can only reach the file through the
        // world's shutdown. The check comes before the store's own Dispose, which would commit as
        // well.
        world.Step(1.0 / 60);
        world.Dispose();
        Assert.Equal(3, OnDisk("frame"));
        store.Dispose();
        Assert.Equal(3, writer.Frames);
    }

    [Fact]
    public void Commit_system_commits_a_frame_of_writes_as_one_batch_and_skips_a_world_without_a_store()
    {
        world.AddSystem(new PreferenceCommitSystem());
        new GameObject("writer").AddComponent<FrameWriter>();
        // With no store in the world, the writes from Prefs and the commit at the end of the frame
        // must both pass without an error in the log.
        world.Run(2);
        Assert.DoesNotContain(world.LogCapture.Entries, e => e.Level == LogLevel.Error);

        var store = new MemoryPreferenceStore();
        world.SetService<IPreferenceStore>(store);
        world.Run(3);
        Assert.Equal(3, store.Commits);
        // The writer counted the two frames without a store as well, so the value is 2 + 3 = 5
        // while only three commits were made.
        Assert.Equal(5, store.GetInt("frame"));
    }

    public static TheoryData<string> BrokenFiles => ["not a database", "damaged page", "foreign table", "empty file"];

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void An_unreadable_file_is_moved_aside_and_a_fresh_store_starts(string damage)
    {
        string path = folder.File(SqlitePreferenceStore.FileName);
        MakeBroken(path, damage);
        // Taken before the store opens the file, to compare with the copy that is moved aside.
        byte[] broken = File.ReadAllBytes(path);

        var store = new SqlitePreferenceStore(folder.Path);
        Assert.True(store.IsPersistent);
        Assert.False(store.HasKey("Gold"));
        // The reason in brackets and the new path vary, so the message is checked in pieces around
        // them.
        var line = Assert.Single(world.LogCapture.Entries, e => e.Message.StartsWith($"Preference store at '{path}' is unreadable (", StringComparison.Ordinal));
        Assert.Contains("); moved it to '", line.Message);
        Assert.EndsWith("' and started a fresh one", line.Message);

        // the old file is kept beside the new one, untouched, for whoever wants to look at it
        string aside = Assert.Single(Directory.GetFiles(folder.Path, SqlitePreferenceStore.FileName + ".unreadable-*"));
        Assert.Contains($"'{aside}'", line.Message);
        Assert.Equal(broken, File.ReadAllBytes(aside));

        store.SetString("Gold", "fresh");
        store.Dispose();
        using var reopened = new SqlitePreferenceStore(folder.Path);
        Assert.Equal("fresh", reopened.GetString("Gold"));
        // Still one file set aside: the fresh store was readable and was not moved in its turn.
        Assert.Single(Directory.GetFiles(folder.Path, SqlitePreferenceStore.FileName + ".unreadable-*"));
    }

    static void MakeBroken(string path, string damage)
    {
        switch (damage)
        {
            case "empty file":
                // what a disk that filled up, or a copy cut short, leaves behind
                File.WriteAllBytes(path, []);
                break;
            case "not a database":
                // 200 repeats of 39 characters give 7,800 bytes, so the file has a plausible size
                // but no SQLite header.
                File.WriteAllText(path, string.Concat(Enumerable.Repeat("these are not the bytes of a database. ", 200)));
                break;
            case "damaged page":
                // Starts from a genuine store, disposed so that its entries are in the file. The
                // values alone take 60,000 bytes, enough to fill the page that is overwritten
                // next.
                using (var store = new SqlitePreferenceStore(Path.GetDirectoryName(path)!))
                {
                    for (int i = 0; i < 200; i++)
                    {
                        store.SetString($"key{i}", new string((char)('a' + i % 26), 300));
                    }
                }
                using (var file = new FileStream(path, FileMode.Open, FileAccess.Write))
                {
                    // the pages after the first hold the table: scribble over one of them
                    file.Position = 4096 * 3 + 100;
                    // Offset 12,388 plus 2,000 bytes ends at 14,388, so with 4096-byte pages the
                    // damage stays inside the fourth page and the header remains valid.
                    file.Write(Enumerable.Repeat((byte)0xA5, 2000).ToArray());
                }
                break;
            default:
                // The "foreign table" case: a sound database whose prefs table has other columns.
                // Pooling is off so that disposing the connection really closes the file, which
                // the store must then be able to move.
                using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
                {
                    connection.Open();
                    using var command = connection.CreateCommand();
                    command.CommandText = "CREATE TABLE prefs (name TEXT, amount REAL)";
                    command.ExecuteNonQuery();
                }
                break;
        }
    }

    [Fact]
    public void Oversized_keys_and_values_are_counted_and_never_read_while_the_rest_loads()
    {
        using (var store = new SqlitePreferenceStore(folder.Path))
        {
            store.SetInt("Gold", 40);
        }
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = folder.File(SqlitePreferenceStore.FileName), Pooling = false }.ToString()))
        {
            connection.Open();
            using var insert = connection.CreateCommand();
            // Inserted by direct SQL, past the store's own methods. One row breaks the value limit
            // (20 MiB against 1 MiB), the other breaks the key limit by a single byte.
            insert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ('Huge', 2, $huge), ($longKey, 0, 1)";
            insert.Parameters.AddWithValue("$huge", new string('x', 20 * 1024 * 1024));
            insert.Parameters.AddWithValue("$longKey", new string('k', SqlitePreferenceStore.MaxKeyBytes + 1));
            insert.ExecuteNonQuery();
        }

        using var reopened = new SqlitePreferenceStore(folder.Path);

        Assert.Equal(40, reopened.GetInt("Gold"));
        Assert.False(reopened.HasKey("Huge"));
        // Skipped rows are left out of Count, and both are reported in one log message.
        Assert.Equal(1, reopened.Count);
        Assert.True(world.LogCapture.Contains("skipped 2 entries longer than 1024 bytes of key or 1048576 bytes of value"));
    }

    /// <summary>
    /// Makes two writes per frame, so a count of one batch per frame shows that writes are grouped.
    /// The stored number is also the frame count.
    /// </summary>
    sealed class FrameWriter : Behaviour
    {
        public int Frames;

        protected internal override void Update()
        {
            Frames++;
            Prefs.SetInt("frame", Frames);
            Prefs.SetString("note", $"frame {Frames}");
        }
    }
}
