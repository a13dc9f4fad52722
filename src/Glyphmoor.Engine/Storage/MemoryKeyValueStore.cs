using System.Globalization;
using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

/// <summary>An in-memory store for tests and tools.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    // A whole number set through SetLong stays a number here, changed in place: the coin balance is
    // written on every hit of a battle, and its text would be garbage each time. It reads as its text.
    private sealed class LongText { public long value; }

    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetInt(string key, int value) => values[key] = value;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public void SetFloat(string key, float value) => values[key] = value;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public string GetString(string key, string defaultValue = "")
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        return v switch
        {
            string s => s,
            LongText n => n.value.ToString(CultureInfo.InvariantCulture),
            _ => defaultValue,
        };
    }

    public void SetString(string key, string value) => values[key] = value;

    public bool TryGetLong(string key, out long value)
    {
        value = 0;
        if (!values.TryGetValue(key, out var v)) return false;
        if (v is LongText n) { value = n.value; return true; }
        return v is string s && long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    public void SetLong(string key, long value)
    {
        if (values.TryGetValue(key, out var v) && v is LongText n) n.value = value;
        else values[key] = new LongText { value = value };
    }

    public IReadOnlyList<string> Keys => values.Keys.ToList();
    public void Dispose() { }
}
