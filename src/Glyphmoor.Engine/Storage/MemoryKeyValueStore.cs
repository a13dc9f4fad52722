using System.Globalization;
using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

/// <summary>An in-memory store for tests and tools.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly StoredValue convert = new("memory store");

    // A whole number set through SetLong stays a number here, changed in place: the coin balance is
    // written on every hit of a battle, and its text would be garbage each time. It reads as its text.
    private sealed class LongText { public long value; }

    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    public int GetInt(string key, int defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v is int i) return i;
        var (value, isInt, isFloat) = AsStored(v);
        return convert.Int(key, value, isInt, isFloat, defaultValue);
    }

    // The shape the SQLite store keeps values in, so both convert alike.
    private static (object? value, bool isInt, bool isFloat) AsStored(object v) => v switch
    {
        int i => ((long)i, true, false),
        float f => ((double)f, false, true),
        LongText n => (n.value.ToString(CultureInfo.InvariantCulture), false, false),
        _ => (v, false, false),
    };
    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetInt(string key, int value) => values[key] = value;
    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v is float f) return f;
        var (value, isInt, isFloat) = AsStored(v);
        return convert.Float(key, value, isInt, isFloat, defaultValue);
    }
    public void SetFloat(string key, float value) => values[key] = value;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public string GetString(string key, string defaultValue = "")
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v is string s) return s;
        var (value, isInt, isFloat) = AsStored(v);
        return convert.Text(key, value, isInt, isFloat, defaultValue);
    }

    public void SetString(string key, string value) => values[key] = value;

    public bool TryGetLong(string key, out long value)
    {
        value = 0;
        if (!values.TryGetValue(key, out var v)) return false;
        if (v is LongText n) { value = n.value; return true; }
        if (v is int i) { value = i; return true; }
        return v is string s && long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    public void SetLong(string key, long value)
    {
        if (values.TryGetValue(key, out var v) && v is LongText n) n.value = value;
        else values[key] = new LongText { value = value };
    }

    public StoredKind? KindOf(string key) => !values.TryGetValue(key, out var v) ? null : v switch
    {
        int => StoredKind.Int,
        float => StoredKind.Float,
        _ => StoredKind.String,
    };

    public IReadOnlyList<string> Keys => values.Keys.ToList();
    public void Dispose() { }
}
