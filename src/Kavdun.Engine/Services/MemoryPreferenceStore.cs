/*
 * Integers and strings share one dictionary, so a key has one value and the last set, of either
 * type, replaces it.
 */
namespace Kavdun.Engine;

/// <summary>Preferences kept in memory only; <see cref="Save"/> counts the saves so tests can see them.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key);
    /// <summary>
    /// A stored string is not parsed: after SetString("a", "5"), GetInt("a", 0) gives 0 although
    /// HasKey is true.
    /// </summary>
    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue) => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public void SetString(string key, string value) => values[key] = value;
    public void DeleteKey(string key) => values.Remove(key);
    /// <summary>
    /// Values read back once set, without waiting for this.
    /// </summary>
    public void Save() => SaveCount++;
}
