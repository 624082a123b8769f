namespace Ashfields.Engine.Persistence;

/// <summary>
/// Typed values by key that survive the process. Reads come from memory; writes are committed in batches
/// (once a frame and at quit). A key holds one value of one type; writing another type replaces it,
/// and reading it as another type answers the default passed in.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Commits every write made since the last commit, and returns once it is on disk.</summary>
    void Save();

    /// <summary>Hands every write made since the last commit to be committed without waiting for the disk (the end of a frame).</summary>
    void SaveInBackground() => Save();
}
