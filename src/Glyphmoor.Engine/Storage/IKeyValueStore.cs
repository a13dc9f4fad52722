using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

/// <summary>
/// The persistent key-value store (typed getters and setters on text, 32-bit integers, floats).
/// Outside an action every set is one committed, durable write: when the setter returns, the value
/// survives a crash. Inside <see cref="BeginAction"/> the sets of the action are committed together when it
/// ends, so a crash or a failed write keeps all of them or none. Values of different types under one key:
/// the last set wins, and a get of another type converts when that is exact (see the store) and reads the
/// default otherwise.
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

    /// <summary>
    /// A whole number kept as decimal text (what <see cref="GetString"/> reads back), for counts that pass
    /// the 32-bit range. False when the key is missing or its text is not a whole number.
    /// </summary>
    bool TryGetLong(string key, out long value)
        => long.TryParse(GetString(key, ""), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out value);

    /// <summary>Stores a whole number as decimal text.</summary>
    void SetLong(string key, long value) => SetString(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Starts one player action: every set and delete until the returned scope is disposed is one commit.
    /// Scopes nest; only the outermost one commits. Reads inside see the action's own writes.
    /// </summary>
    ActionScope BeginAction() => ActionScope.None;

    /// <summary>
    /// The type the value under <paramref name="key"/> was last set as, or null when there is none. For
    /// tools that copy a save value for value (a get converts between types, so it cannot tell).
    /// </summary>
    StoredKind? KindOf(string key) => null;

    /// <summary>The next thing about the save the player should be told on screen, or null.</summary>
    StoreNotice? TakeNotice() => null;
}

/// <summary>The type a value was set as.</summary>
public enum StoredKind { Int, Float, String }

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
    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool TryGetLong(string key, out long value) => Store.TryGetLong(key, out value);
    public static void SetLong(string key, long value) => Store.SetLong(key, value);
    /// <summary>One player action, one commit: <c>using var _ = Prefs.BeginAction();</c></summary>
    public static ActionScope BeginAction() => Store.BeginAction();
}
