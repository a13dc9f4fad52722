using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Glyphmoor.Engine;

/// <summary>
/// The save file: a SQLite database with the key-value table the game's progress lives in and the
/// append-only <c>events</c> table the analytics stand-ins write to.
/// <para>
/// Durability: WAL journal with <c>synchronous=FULL</c>, and every setter is one autocommitted statement,
/// so when a setter returns its value is in the WAL and fsynced. A killed process (or a power cut) loses
/// nothing that a setter already returned from, and can never leave a half-written value.
/// </para>
/// <para>
/// A file that is not a database, or fails SQLite's integrity check, is moved aside as
/// <c>&lt;name&gt;.corrupt-&lt;UTC time&gt;</c> (its WAL and shared-memory files with it) and a fresh store
/// starts in its place; nothing in such a file can be read by us anyway, and keeping it lets a person try
/// to recover it by hand. Any other failure to open (no permission, locked, unwritable folder) leaves the
/// file alone and runs the session on an in-memory store, so the game still plays; either way one error
/// line is logged.
/// </para>
/// The connection stays open for the run; <see cref="Dispose"/> closes it. Calls are serialised by a lock,
/// so the analytics stand-ins may append from another thread.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore
{
    // Stored in kv.kind so that a get of another type can tell the value is not for it.
    private const int KindInt = 1;
    private const int KindFloat = 2;
    private const int KindString = 3;

    private readonly object gate = new();
    private readonly SqliteConnection connection;
    private readonly SqliteCommand selectValue;
    private readonly SqliteCommand upsertValue;
    private bool disposed;

    /// <summary>The database file this store was asked to open.</summary>
    public string Path { get; }

    /// <summary>False when the file could not be opened and this run keeps its values in memory only.</summary>
    public bool IsPersistent { get; }

    /// <summary>Where a corrupt file was moved to when this store opened, or null.</summary>
    public string? MovedAsideTo { get; }

    public SqliteKeyValueStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        SqliteConnection? opened = null;
        try
        {
            opened = OpenFile(Path);
            IsPersistent = true;
        }
        catch (Exception e) when (IsCorruption(e))
        {
            opened?.Dispose();
            MovedAsideTo = MoveAside(Path);
            if (MovedAsideTo == null)
            {
                Log.Error($"save file {Path} is unreadable ({Describe(e)}) and could not be moved aside; progress of this session will not be kept");
                opened = OpenMemory();
            }
            else
            {
                Log.Error($"save file {Path} is unreadable ({Describe(e)}); moved it to {MovedAsideTo} and started a fresh save");
                try
                {
                    opened = OpenFile(Path);
                    IsPersistent = true;
                }
                catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException or CorruptSaveException)
                {
                    Log.Error($"save file {Path} could not be created ({Describe(again)}); progress of this session will not be kept");
                    opened = OpenMemory();
                }
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            opened?.Dispose();
            Log.Error($"save file {Path} could not be opened ({Describe(e)}); progress of this session will not be kept");
            opened = OpenMemory();
        }

        connection = opened;
        selectValue = Prepare("SELECT kind, value FROM kv WHERE key = $key", "$key");
        upsertValue = Prepare(
            "INSERT INTO kv(key, kind, value) VALUES($key, $kind, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value",
            "$key", "$kind", "$value");
    }

    private static SqliteConnection OpenFile(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // No pooling: Dispose must really close the file, so it can be moved, deleted or reopened at once.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            c.Open();
            Exec(c, "PRAGMA journal_mode=WAL");
            Exec(c, "PRAGMA synchronous=FULL");
            // A damaged page can hide until it is read; the save is small, so check it all once now
            // rather than fail somewhere in the middle of play.
            var check = Scalar(c, "PRAGMA quick_check") as string;
            if (check != "ok") throw new CorruptSaveException(check ?? "integrity check gave no answer");
            CreateTables(c);
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    private static SqliteConnection OpenMemory()
    {
        var c = new SqliteConnection("Data Source=:memory:");
        c.Open();
        CreateTables(c);
        return c;
    }

    private static void CreateTables(SqliteConnection c)
    {
        Exec(c, "CREATE TABLE IF NOT EXISTS kv(key TEXT PRIMARY KEY, kind INTEGER, value)");
        Exec(c, "CREATE TABLE IF NOT EXISTS events(id INTEGER PRIMARY KEY, time TEXT, sink TEXT, name TEXT, params TEXT)");
    }

    private static bool IsCorruption(Exception e) => e switch
    {
        CorruptSaveException => true,
        // Primary result codes: SQLITE_CORRUPT = 11, SQLITE_NOTADB = 26. Busy, locked, read-only and
        // permission errors are deliberately not here: the file is fine, we just cannot use it now.
        SqliteException s => (s.SqliteErrorCode & 0xFF) is 11 or 26,
        _ => false,
    };

    private static string Describe(Exception e) => e is SqliteException s ? $"SQLite error {s.SqliteErrorCode}: {s.Message}" : e.Message;

    /// <summary>Moves the file and its WAL companions aside; a stale WAL must never be replayed onto the fresh file.</summary>
    private static string? MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(target); n++) target = path + ".corrupt-" + stamp + "-" + n;
        try
        {
            File.Move(path, target);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not move {path} aside: {e.Message}");
            return null;
        }
    }

    private sealed class CorruptSaveException(string detail) : Exception("integrity check failed: " + detail);

    private SqliteCommand Prepare(string sql, params string[] names)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var n in names) cmd.Parameters.Add(new SqliteParameter { ParameterName = n });
        return cmd;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>The connection's journal mode and sync level as SQLite reports them, for tests.</summary>
    internal (string journal, long synchronous) Durability()
    {
        lock (gate) return ((string)Scalar(connection, "PRAGMA journal_mode")!, (long)Scalar(connection, "PRAGMA synchronous")!);
    }

    // ---- key-value ----

    public bool HasKey(string key) => Read(key, (kind, v) => true, false);

    public void DeleteKey(string key) => Write("delete " + key, cmd =>
    {
        cmd.CommandText = "DELETE FROM kv WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", key);
    });

    /// <summary>Deletes every key. The analytics event log is not progress and stays.</summary>
    public void DeleteAll() => Write("delete all keys", cmd => cmd.CommandText = "DELETE FROM kv");

    public int GetInt(string key, int defaultValue = 0)
        => Read(key, (kind, v) => kind == KindInt && v is long l ? (int)l : defaultValue, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f)
        // SQLite stores a NaN REAL as NULL, so a float row with a NULL value was NaN.
        => Read(key, (kind, v) => kind != KindFloat ? defaultValue : v is double d ? (float)d : v is null ? float.NaN : defaultValue, defaultValue);

    public string GetString(string key, string defaultValue = "")
        => Read(key, (kind, v) => kind == KindString && v is string s ? s : defaultValue, defaultValue);

    public void SetInt(string key, int value) => Upsert(key, KindInt, (long)value);
    public void SetFloat(string key, float value) => Upsert(key, KindFloat, float.IsNaN(value) ? DBNull.Value : (double)value);
    public void SetString(string key, string value) => Upsert(key, KindString, value ?? "");

    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (gate)
            {
                var keys = new List<string>();
                try
                {
                    using var cmd = connection.CreateCommand();
                    cmd.CommandText = "SELECT key FROM kv ORDER BY key";
                    using var r = cmd.ExecuteReader();
                    while (r.Read()) keys.Add(r.GetString(0));
                }
                catch (SqliteException e) { Log.Error($"save file {Path}: could not list keys ({Describe(e)})"); }
                return keys;
            }
        }
    }

    private T Read<T>(string key, Func<long, object?, T> pick, T fallback)
    {
        lock (gate)
        {
            ThrowIfDisposed();
            try
            {
                selectValue.Parameters[0].Value = key;
                using var r = selectValue.ExecuteReader();
                if (!r.Read()) return fallback;
                var kind = r.IsDBNull(0) ? 0 : r.GetInt64(0);
                var value = r.IsDBNull(1) ? null : r.GetValue(1);
                return pick(kind, value);
            }
            catch (SqliteException e)
            {
                // Damage found mid-run: the game goes on with the default rather than stopping.
                Log.Error($"save file {Path}: could not read \"{key}\" ({Describe(e)})");
                return fallback;
            }
        }
    }

    private void Upsert(string key, int kind, object value)
    {
        lock (gate)
        {
            ThrowIfDisposed();
            try
            {
                upsertValue.Parameters[0].Value = key;
                upsertValue.Parameters[1].Value = kind;
                upsertValue.Parameters[2].Value = value;
                upsertValue.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                Log.Error($"save file {Path}: could not write \"{key}\" ({Describe(e)}); the value is lost");
            }
        }
    }

    private void Write(string what, Action<SqliteCommand> build)
    {
        lock (gate)
        {
            ThrowIfDisposed();
            try
            {
                using var cmd = connection.CreateCommand();
                build(cmd);
                cmd.ExecuteNonQuery();
            }
            catch (SqliteException e) { Log.Error($"save file {Path}: could not {what} ({Describe(e)})"); }
        }
    }

    // ---- analytics events ----

    /// <summary>
    /// Events kept in the save: the newest this many. The log is for looking back at recent play (the
    /// <c>events</c> verb); kept whole it would grow by a few hundred rows a level for as long as the game is
    /// played. Older rows go in batches of <see cref="EventTrimBatch"/>, so a trim is rare and small.
    /// </summary>
    public int EventsKept { get; set; } = 20_000;
    public const int EventTrimBatch = 500;

    /// <summary>
    /// Appends one analytics event (its own committed write, like every set). <paramref name="utc"/> is stored
    /// as round-trip ISO 8601 text; <paramref name="paramsJson"/> is stored as given (the caller builds it,
    /// normally with <see cref="PlainJson"/>). Returns the new row's id, or -1 when the write failed (logged).
    /// </summary>
    public long AppendEvent(DateTime utc, string sink, string name, string paramsJson)
    {
        lock (gate)
        {
            ThrowIfDisposed();
            try
            {
                using var cmd = connection.CreateCommand();
                cmd.CommandText = "INSERT INTO events(time, sink, name, params) VALUES($time, $sink, $name, $params) RETURNING id";
                cmd.Parameters.AddWithValue("$time", ToUtc(utc).ToString("O", CultureInfo.InvariantCulture));
                cmd.Parameters.AddWithValue("$sink", sink ?? "");
                cmd.Parameters.AddWithValue("$name", name ?? "");
                cmd.Parameters.AddWithValue("$params", paramsJson ?? "");
                long id = (long)cmd.ExecuteScalar()!;
                if (id % EventTrimBatch == 0) TrimEvents(id);
                return id;
            }
            catch (SqliteException e)
            {
                Log.Error($"save file {Path}: could not append event \"{name}\" ({Describe(e)})");
                return -1;
            }
        }
    }

    private void TrimEvents(long newest)
    {
        try
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "DELETE FROM events WHERE id <= $cut";
            cmd.Parameters.AddWithValue("$cut", newest - Math.Max(0, EventsKept));
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e) { Log.Error($"save file {Path}: could not trim old events ({Describe(e)})"); }
    }

    /// <summary>
    /// Stored events, oldest first. <paramref name="last"/>: only the newest that many (null = all).
    /// <paramref name="nameLike"/>: only events whose name contains this text, ASCII letters compared
    /// without case (null or empty = all); it is plain text, not a pattern, so '%' and '_' match themselves.
    /// </summary>
    public IReadOnlyList<StoredEvent> ReadEvents(int? last = null, string? nameLike = null)
    {
        lock (gate)
        {
            ThrowIfDisposed();
            var list = new List<StoredEvent>();
            try
            {
                using var cmd = connection.CreateCommand();
                var filter = "";
                if (!string.IsNullOrEmpty(nameLike))
                {
                    filter = " WHERE name LIKE $pattern ESCAPE '\\'";
                    var escaped = nameLike.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_");
                    cmd.Parameters.AddWithValue("$pattern", "%" + escaped + "%");
                }
                var limit = "";
                if (last is int n)
                {
                    limit = " LIMIT $last";
                    cmd.Parameters.AddWithValue("$last", Math.Max(0, n));
                }
                cmd.CommandText = "SELECT id, time, sink, name, params FROM " +
                                  "(SELECT * FROM events" + filter + " ORDER BY id DESC" + limit + ") ORDER BY id";
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    var timeText = r.IsDBNull(1) ? "" : r.GetString(1);
                    DateTime.TryParse(timeText, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time);
                    list.Add(new StoredEvent(r.GetInt64(0), ToUtc(time),
                        r.IsDBNull(2) ? "" : r.GetString(2),
                        r.IsDBNull(3) ? "" : r.GetString(3),
                        r.IsDBNull(4) ? "" : r.GetString(4)));
                }
            }
            catch (SqliteException e) { Log.Error($"save file {Path}: could not read events ({Describe(e)})"); }
            return list;
        }
    }

    private static DateTime ToUtc(DateTime t) => t.Kind switch
    {
        DateTimeKind.Utc => t,
        DateTimeKind.Local => t.ToUniversalTime(),
        _ => DateTime.SpecifyKind(t, DateTimeKind.Utc),
    };

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            selectValue.Dispose();
            upsertValue.Dispose();
            connection.Dispose();
        }
    }
}
