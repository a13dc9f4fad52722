namespace Glyphmoor.Engine;

/// <summary>
/// The persistent key-value store (typed getters and setters on text, 32-bit integers, floats).
/// Every set is one committed, durable write: when the setter returns, the value survives a crash.
/// Values of different types under one key: the last set wins, and a get of another type reads the default.
/// </summary>
public interface IKeyValueStore : IDisposable
{
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);

    /// <summary>Every key, for tools and tests.</summary>
    IReadOnlyList<string> Keys { get; }
}

/// <summary>The store the running game uses; the host sets it at start-up (SQLite on disk, memory in tests).</summary>
public static class Prefs
{
    private static IKeyValueStore? store;

    public static IKeyValueStore Store
    {
        get => store ??= new MemoryKeyValueStore();
        set => store = value;
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
}
