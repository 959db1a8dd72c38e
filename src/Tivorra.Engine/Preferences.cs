/*
 * Defines the key-value store contract and a dictionary-backed version of it that subclasses can
 * extend. Integers, floats and texts share one key space, so setting a key replaces its earlier
 * value whatever the type. Mutations update the dictionary first and then call the Changed hook,
 * which lets an override see the new state.
 */
namespace Tivorra.Engine;

/// <summary>A persistent key-value store on the device: integers, floats and texts.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes to storage.</summary>
    void Save();
}

/// <summary>Preferences kept in memory only (tests, headless worlds without a data folder).</summary>
public class MemoryPreferences : IPreferences
{
    protected readonly Dictionary<string, object> Values = new();
    /// <summary>
    /// The stored type must match exactly: after SetFloat on a key, GetInt returns the default even
    /// though HasKey is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) { Values[key] = value; Changed(); }
    public float GetFloat(string key, float defaultValue = 0f) => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public void SetFloat(string key, float value) { Values[key] = value; Changed(); }
    public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) { Values[key] = value; Changed(); }
    public bool HasKey(string key) => Values.ContainsKey(key);
    /// <summary>
    /// Removing an absent key does not call Changed, whereas DeleteAll calls it even on an empty
    /// store.
    /// </summary>
    public void DeleteKey(string key) { if (Values.Remove(key)) Changed(); }
    public void DeleteAll() { Values.Clear(); Changed(); }
    public virtual void Save() { }
    /// <summary>
    /// Runs on the caller's thread inside each setter, even when the value set equals the old one.
    /// </summary>
    protected virtual void Changed() { }
}
