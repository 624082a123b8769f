/*
 * Puts the memory store and the SQLite store through the same assertions by way of
 * IPreferenceStore. Each theory takes the store kind as a string, which Open turns into a store.
 * The tests write, save, then pass through Reopen, so that for SQLite the later reads come from
 * the file. The SQLite file lives in the base class's folder, so a second Open within one test
 * finds the same data.
 */
using Ashfields.Engine.Persistence;

namespace Ashfields.Engine.Tests.Persistence;

/// <summary>The rules both stores share; the SQLite store is also reopened to show the file holds the same.</summary>
public sealed class PreferenceStoreTests : WorldTestBase
{
    public static TheoryData<string> Stores => ["memory", "sqlite"];

    /// <summary>Keys are data: quotes, SQL, separators, other scripts and the empty key are just names.</summary>
    public static TheoryData<string, string> StoresAndKeys()
    {
        var data = new TheoryData<string, string>();
        foreach (string store in new[] { "memory", "sqlite" })
        {
            // Eight keys for each of two stores make 16 cases.
            foreach (string key in new[] { "Gold", "", "it's \"quoted\"", "x'); DROP TABLE prefs; --", "$key", "a/../b|c,d", "金币 lang", "line\nbreak" })
            {
                data.Add(store, key);
            }
        }
        return data;
    }

    IPreferenceStore Open(string kind) => kind == "memory" ? new MemoryPreferenceStore() : new SqlitePreferenceStore(folder.Path);

    /// <summary>The same store again: a new SQLite store on the file, or the memory store itself.</summary>
    IPreferenceStore Reopen(string kind, IPreferenceStore store)
    {
        // A new memory store would start empty, so here the same instance goes on and the later
        // checks show only that Save left its contents alone.
        if (kind == "memory")
        {
            return store;
        }
        // The old store lets go of the file before the new one loads it. The caller must use the
        // returned store from here on.
        store.Dispose();
        return Open(kind);
    }

    [Theory]
    [MemberData(nameof(StoresAndKeys))]
    public void A_key_holds_one_typed_value_and_other_types_read_as_the_default(string kind, string key)
    {
        var store = Open(kind);
        // A neighbour entry, checked at the end to show that work on the odd key touched nothing
        // else.
        store.SetInt("other", 5);
        Assert.False(store.HasKey(key));
        Assert.Equal(7, store.GetInt(key, 7));

        store.SetInt(key, 42);
        Assert.True(store.HasKey(key));
        Assert.Equal(42, store.GetInt(key));
        // The int 42 is not converted to 42f: a read of the wrong type acts as if the key were
        // missing.
        Assert.Equal(-1f, store.GetFloat(key, -1f));
        Assert.Equal("none", store.GetString(key, "none"));

        // Setting a key replaces its type along with its value, so the int is gone afterwards.
        store.SetFloat(key, 2.5f);
        Assert.Equal(-1, store.GetInt(key, -1));
        Assert.Equal(2.5f, store.GetFloat(key));

        store.SetString(key, "O'Brien; DELETE FROM prefs");
        store.Save();
        store = Reopen(kind, store);
        Assert.Equal("O'Brien; DELETE FROM prefs", store.GetString(key));
        Assert.Equal(0f, store.GetFloat(key));
        Assert.Equal(0, store.GetInt(key));
        // nothing in a key or value ran as SQL: the other key is still there, beside this one alone
        Assert.Equal(5, store.GetInt("other"));
        // Count is reached through the base class, hence the cast. It is 2 because three writes to
        // one key still leave one entry.
        Assert.Equal(2, ((PreferenceStoreBase)store).Count);
        store.Dispose();
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Delete_removes_one_key_and_delete_all_removes_every_key_before_later_writes(string kind)
    {
        var store = Open(kind);
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "three");
        store.Save();

        // The key was saved above, so for SQLite this deletion has to reach the file and not just
        // cancel a pending write.
        store.DeleteKey("b");
        store.DeleteKey("never there");
        Assert.False(store.HasKey("b"));
        Assert.Equal(9f, store.GetFloat("b", 9f));
        store.Save();
        store = Reopen(kind, store);
        Assert.True(store.HasKey("a") && store.HasKey("c"));
        Assert.False(store.HasKey("b"));

        // in one batch: everything goes, then the writes made after it stay
        store.SetInt("a", 10);
        // Has to drop both the saved entries and the still unsaved a = 10.
        store.DeleteAll();
        Assert.False(store.HasKey("a") || store.HasKey("c"));
        store.SetString("after", "kept");
        // The key c was in the saved data, is wiped, set again and deleted, all in one batch: the
        // last operation decides, so it must be absent after reopening.
        store.SetInt("c", 3);
        store.DeleteKey("c");
        store.Save();
        store = Reopen(kind, store);
        Assert.Equal("kept", store.GetString("after"));
        Assert.False(store.HasKey("a") || store.HasKey("b") || store.HasKey("c"));
        store.Dispose();
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Values_come_back_exactly_including_the_extremes(string kind)
    {
        var store = Open(kind);
        int[] ints = [int.MinValue, -1, 0, int.MaxValue];
        // NaN can be compared below because float's Equals, unlike ==, treats NaN as equal to
        // itself. Epsilon, the smallest positive float, would show any rounding to zero.
        float[] floats = [float.MinValue, -0.1f, float.Epsilon, 1e-30f, float.MaxValue, float.PositiveInfinity, float.NegativeInfinity, float.NaN];
        string[] strings = ["", " ", "line one\nline two", "语言=中文=English", new string('z', 100_000), "tab\tand \\ backslash"];
        for (int i = 0; i < ints.Length; i++)
        {
            store.SetInt($"int{i}", ints[i]);
        }
        for (int i = 0; i < floats.Length; i++)
        {
            store.SetFloat($"float{i}", floats[i]);
        }
        for (int i = 0; i < strings.Length; i++)
        {
            store.SetString($"string{i}", strings[i]);
        }
        store.Save();
        store = Reopen(kind, store);
        // The defaults 12345 and "missing" are not among the values written, so a lost entry can't
        // pass for a stored 0 or an empty string.
        Assert.Equal(ints, ints.Select((_, i) => store.GetInt($"int{i}", 12345)));
        Assert.Equal(floats, floats.Select((_, i) => store.GetFloat($"float{i}", 12345f)));
        Assert.Equal(strings, strings.Select((_, i) => store.GetString($"string{i}", "missing")));
        store.Dispose();
    }
}
