namespace Ashfields.Engine.Persistence;

/// <summary>A preference store that keeps nothing on disk: the same rules as the real one, for tests and tools.</summary>
public sealed class MemoryPreferenceStore : PreferenceStoreBase
{
    /// <summary>How many times a batch of changes was committed.</summary>
    public int Commits { get; private set; }

    public override void Save()
    {
        if (HasUnsavedChanges)
        {
            Commits++;
            ClearJournal();
        }
    }
}
