namespace TruckWorks.Engine.Storage;

/// <summary>
/// A key-value store of int, float and text values. Reads take a default for absent keys;
/// every write is durable once the call returns.
/// </summary>
public interface IPreferenceStore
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

    /// <summary>
    /// Runs <paramref name="writes"/> so that their values reach the disk together or not at all
    /// (a process killed in between keeps none of them). Stores without a disk just run them.
    /// </summary>
    void RunInTransaction(Action writes) => writes();

    /// <summary>
    /// Stores <paramref name="value"/> under an int key unless a higher value is stored there;
    /// returns the value kept. A store on disk compares with the disk, not only with what it read.
    /// </summary>
    int RaiseInt(string key, int value)
    {
        var stored = HasKey(key) ? GetInt(key, int.MinValue) : int.MinValue;
        if (stored >= value) return stored;
        SetInt(key, value);
        return value;
    }
}
