namespace Ashfields.Engine.Persistence;

/// <summary>
/// The part every preference store shares: all values live in memory, reads never leave it, and each
/// change since the last <see cref="Save"/> is kept in a journal that the store commits as one batch.
/// A key holds one value of one kind: reading it as another kind answers the caller's default, and
/// writing another kind replaces it.
/// </summary>
public abstract class PreferenceStoreBase : IPreferenceStore
{
    readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);

    // the latest change per key since the last commit; null means the key was deleted
    readonly Dictionary<string, PreferenceValue?> changes = new(StringComparer.Ordinal);

    /// <summary>The number of keys held.</summary>
    public int Count => values.Count;

    /// <summary>True when everything stored was deleted since the last commit (applied before <see cref="PendingChanges"/>).</summary>
    protected bool PendingDeleteAll { get; private set; }

    protected IReadOnlyDictionary<string, PreferenceValue?> PendingChanges => changes;

    /// <summary>True while some change waits for <see cref="Save"/> (or a failed save's retry).</summary>
    public bool HasUnsavedChanges => PendingDeleteAll || changes.Count > 0 || HasQueuedWrites;

    /// <summary>Changes handed to a commit that has not finished yet.</summary>
    protected virtual bool HasQueuedWrites => false;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.String! : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value) => Put(key, PreferenceValue.Of(value));

    public void SetFloat(string key, float value) => Put(key, PreferenceValue.Of(value));

    public void SetString(string key, string value) => Put(key, PreferenceValue.Of(value ?? ""));

    public void DeleteKey(string key)
    {
        // memory mirrors what is committed plus the journal, so a key that is not here is not on disk either
        if (values.Remove(key))
        {
            changes[key] = null;
        }
    }

    public void DeleteAll()
    {
        values.Clear();
        changes.Clear();
        PendingDeleteAll = true;
    }

    public abstract void Save();

    /// <summary>The end of a frame: commits as <see cref="Save"/> does unless the store can do it away from the frame.</summary>
    public virtual void SaveInBackground() => Save();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }

    /// <summary>Fills memory from the committed state when the store opens; not journalled.</summary>
    protected void LoadCommitted(string key, PreferenceValue value) => values[key] = value;

    /// <summary>Forgets every value held in memory (a store that starts afresh).</summary>
    protected void ForgetAll()
    {
        values.Clear();
        ClearJournal();
    }

    /// <summary>Moves the journal into <paramref name="batch"/> (after what it holds) and empties it.</summary>
    private protected void MoveJournalTo(PreferenceBatch batch)
    {
        if (PendingDeleteAll)
        {
            // everything before a delete-all is void
            batch.DeleteAll = true;
            batch.Changes.Clear();
        }
        foreach (var change in changes)
        {
            batch.Changes.Add(change);
        }
        ClearJournal();
    }

    /// <summary>Call once the journal is committed.</summary>
    protected void ClearJournal()
    {
        changes.Clear();
        PendingDeleteAll = false;
    }

    void Put(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        changes[key] = value;
    }
}
