namespace Ashfields.Engine.Persistence;

/// <summary>One commit's worth of changes, in the order they apply; a delete-all goes before them.</summary>
sealed class PreferenceBatch
{
    public bool DeleteAll;
    public readonly List<KeyValuePair<string, PreferenceValue?>> Changes = [];

    /// <summary>Counts batches handed to the writer; the writer reports the last one it committed.</summary>
    public long Sequence;

    public void Reset()
    {
        DeleteAll = false;
        Changes.Clear();
        Sequence = 0;
    }
}
