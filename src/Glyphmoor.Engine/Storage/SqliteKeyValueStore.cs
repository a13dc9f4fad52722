using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Glyphmoor.Engine;

/// <summary>
/// The save file: a SQLite database with the key-value table the game's progress lives in and the
/// append-only <c>events</c> table the analytics stand-ins write to.
/// <para>
/// Durability: WAL journal with <c>synchronous=FULL</c>. A set outside an action is one committed
/// transaction; the sets of an action (<see cref="BeginAction"/>) are one transaction committed when it
/// ends. A killed process (or a power cut) keeps every commit that returned and never half of one.
/// </para>
/// <para>
/// A write that fails (disk full, the file gone read-only) loses nothing of this run: the values stay
/// staged in memory, reads see them, and every later commit tries again to write them all. The first
/// failure is one error line and one notice for the player; the file keeps its last committed state.
/// </para>
/// <para>
/// A file that is not a database, or fails SQLite's integrity check, is salvaged: every row that can still
/// be read is copied into a fresh file, the damaged one is kept beside it as
/// <c>&lt;name&gt;.corrupt-&lt;UTC time&gt;</c> (its WAL and shared-memory files with it), and the player is
/// told. A file that opens but cannot be written (read-only), or whose progress table has another layout,
/// is never moved or overwritten: the run plays in memory and says so. Any other failure to open (no
/// permission, unwritable folder) runs the session on an in-memory store.
/// </para>
/// The connection stays open for the run; <see cref="Dispose"/> closes it. Calls are serialised by a lock,
/// so the analytics stand-ins may append from another thread.
/// </summary>
public sealed partial class SqliteKeyValueStore : IKeyValueStore
{
    // Stored in kv.kind so that a get of another type can tell the value is not for it.
    private const int KindInt = 1;
    private const int KindFloat = 2;
    private const int KindString = 3;

    private readonly object gate = new();
    private readonly SqliteConnection connection;
    private readonly SqliteCommand selectValue;
    private readonly SqliteCommand upsertValue;
    private readonly SqliteCommand deleteValue;
    private readonly IStoreWriteFaults? faults;
    private readonly StoredValue convert;
    /// <summary>False when the file is kept as it is (read-only, unknown layout): writes stay in memory.</summary>
    private readonly bool writable;
    private bool disposed;

    // Writes not yet on disk: the open action's, or those a failed commit kept. Deleted = null value.
    private readonly Dictionary<string, Staged> staged = new(StringComparer.Ordinal);
    private bool stagedClear;
    private int actionDepth;
    private bool failing;
    private bool toldNotKept;
    private readonly Queue<StoreNotice> notices = new();

    private readonly record struct Staged(long Kind, object? Value, bool Deleted);

    /// <summary>The database file this store was asked to open.</summary>
    public string Path { get; }

    /// <summary>False when this run's values cannot reach the file (in memory, read-only or unknown layout).</summary>
    public bool IsPersistent { get; }

    /// <summary>Where a damaged file was moved to when this store opened, or null.</summary>
    public string? MovedAsideTo { get; }

    /// <summary>Progress rows copied out of a damaged file when this store opened, or null when none was damaged.</summary>
    public int? SalvagedRows { get; }

    /// <summary>True while writes fail and this run's latest values are only in memory.</summary>
    public bool Failing { get { lock (gate) return failing; } }

    public SqliteKeyValueStore(string path, IStoreWriteFaults? faults = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.faults = faults;
        convert = new StoredValue("save file " + Path);
        SqliteConnection? opened = null;
        writable = true;
        try
        {
            opened = OpenFile(Path);
            var problem = Unusable(opened);
            if (problem == null) IsPersistent = true;
            else
            {
                // Moving or rewriting such a file would destroy what may be a good save for another setup.
                // A read-only file with progress in it is still read from; the rest play on an empty memory store.
                if (problem == "is read-only") writable = false;
                else { opened.Dispose(); opened = OpenMemory(); }
                NotKept($"save file {Path} {problem}; it is left as it is and progress of this session will not be kept",
                        problem.StartsWith("is read-only", StringComparison.Ordinal) ? "the save file is read-only" : "the save file has an unknown layout");
            }
        }
        catch (Exception e) when (IsCorruption(e))
        {
            opened?.Dispose();
            var found = SaveSalvage.Read(Path);
            MovedAsideTo = MoveAside(Path);
            if (MovedAsideTo == null)
            {
                opened = OpenMemory();
                NotKept($"save file {Path} is damaged ({Describe(e)}) and could not be moved aside; progress of this session will not be kept", "the damaged save file could not be replaced");
            }
            else
            {
                try
                {
                    opened = OpenFile(Path);
                    IsPersistent = true;
                }
                catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException or CorruptSaveException)
                {
                    opened = OpenMemory();
                    NotKept($"save file {Path} could not be created ({Describe(again)}); progress of this session will not be kept", "a fresh save file could not be created");
                }
            }
            SalvagedRows = Restore(opened, found);
            string what = found.AnyProgress ? $"{found.Rows.Count} saved values{(found.ProgressWhole ? "" : " (the rest of the progress table was unreadable)")}" : "no progress";
            Log.Error($"save file {Path} is damaged ({Describe(e)}); recovered {what} and {found.Events.Count} events" +
                      (MovedAsideTo != null ? $", the damaged file is kept as {MovedAsideTo}" : ""));
            notices.Enqueue(found.AnyProgress
                ? new StoreNotice(StoreNoticeKind.Salvaged, found.ProgressWhole ? "" : "partly", found.Rows.Count)
                : new StoreNotice(StoreNoticeKind.Unrecoverable, ""));
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            opened?.Dispose();
            opened = OpenMemory();
            NotKept($"save file {Path} could not be opened ({Describe(e)}); progress of this session will not be kept", "the save file could not be opened");
        }

        connection = opened;
        selectValue = Prepare("SELECT kind, value FROM kv WHERE key = $key", "$key");
        upsertValue = Prepare(
            "INSERT INTO kv(key, kind, value) VALUES($key, $kind, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value",
            "$key", "$kind", "$value");
        deleteValue = Prepare("DELETE FROM kv WHERE key = $key", "$key");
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
            // A damaged page can hide until it is read; the save is small, so check it all once now
            // rather than fail somewhere in the middle of play.
            var check = Scalar(c, "PRAGMA quick_check") as string;
            if (check != "ok") throw new CorruptSaveException(check ?? "integrity check gave no answer");
            // Only a file we will write to is switched to the write-ahead log (that rewrites its header).
            if (Unusable(c) == null)
            {
                Exec(c, "PRAGMA journal_mode=WAL");
                Exec(c, "PRAGMA synchronous=FULL");
                CreateTables(c);
            }
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    private static bool ReadOnly(SqliteConnection c) => SQLitePCL.raw.sqlite3_db_readonly(c.Handle, "main") == 1;

    /// <summary>Why an opened file cannot take this run's progress, or null when it can.</summary>
    private static string? Unusable(SqliteConnection c)
    {
        var columns = new List<string>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM pragma_table_info('kv')";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(0));
        }
        bool shaped = columns.Count == 0 || (columns.Contains("key") && columns.Contains("kind") && columns.Contains("value"));
        if (!shaped) return $"has a progress table of another layout (columns {string.Join(", ", columns)})";
        if (ReadOnly(c)) return columns.Count == 0 ? "is read-only and empty" : "is read-only";
        return null;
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

    /// <summary>Copies what a damaged file still held into the fresh one, in one transaction.</summary>
    private static int Restore(SqliteConnection c, SaveSalvage.Found found)
    {
        try
        {
            Exec(c, "BEGIN IMMEDIATE");
            foreach (var row in found.Rows)
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = "INSERT OR REPLACE INTO kv(key, kind, value) VALUES($k, $kind, $v)";
                cmd.Parameters.AddWithValue("$k", row.Key);
                cmd.Parameters.AddWithValue("$kind", row.Kind);
                cmd.Parameters.AddWithValue("$v", row.Value ?? DBNull.Value);
                cmd.ExecuteNonQuery();
            }
            foreach (var ev in found.Events)
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = "INSERT INTO events(time, sink, name, params) VALUES($t, $s, $n, $p)";
                cmd.Parameters.AddWithValue("$t", ev.Time);
                cmd.Parameters.AddWithValue("$s", ev.Sink);
                cmd.Parameters.AddWithValue("$n", ev.Name);
                cmd.Parameters.AddWithValue("$p", ev.Params);
                cmd.ExecuteNonQuery();
            }
            Exec(c, "COMMIT");
            return found.Rows.Count;
        }
        catch (SqliteException e)
        {
            try { Exec(c, "ROLLBACK"); } catch (SqliteException) { }
            Log.Error($"the values recovered from a damaged save could not be written ({Describe(e)})");
            return 0;
        }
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

    // ---- notices ----

    private void NotKept(string logLine, string forPlayer)
    {
        Log.Error(logLine);
        TellNotKept(forPlayer);
    }

    private void TellNotKept(string forPlayer)
    {
        if (toldNotKept) return;
        toldNotKept = true;
        notices.Enqueue(new StoreNotice(StoreNoticeKind.NotKept, forPlayer));
    }

    public StoreNotice? TakeNotice()
    {
        lock (gate) return notices.Count > 0 ? notices.Dequeue() : null;
    }

    // ---- key-value ----

    public bool HasKey(string key) => Read(key, (kind, v) => true, false);

    public StoredKind? KindOf(string key) => Read<StoredKind?>(key, (kind, v) => kind switch
    {
        KindInt => StoredKind.Int,
        KindFloat => StoredKind.Float,
        _ => StoredKind.String,
    }, null);

    public void DeleteKey(string key) => Stage(key, new Staged(0, null, Deleted: true));

    /// <summary>Deletes every key. The analytics event log is not progress and stays.</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            staged.Clear();
            stagedClear = true;
            if (actionDepth == 0) Commit();
        }
    }

    public int GetInt(string key, int defaultValue = 0)
        => Read(key, (kind, v) => kind == KindInt && v is long l && l is >= int.MinValue and <= int.MaxValue ? (int)l
                                  : convert.Int(key, v, kind == KindInt, kind == KindFloat, defaultValue), defaultValue);

    public float GetFloat(string key, float defaultValue = 0f)
        // SQLite stores a NaN REAL as NULL, so a float row with a NULL value was NaN.
        => Read(key, (kind, v) => kind == KindFloat && v is double d ? (float)d : convert.Float(key, v, kind == KindInt, kind == KindFloat, defaultValue), defaultValue);

    public string GetString(string key, string defaultValue = "")
        => Read(key, (kind, v) => kind == KindString && v is string s ? s : convert.Text(key, v, kind == KindInt, kind == KindFloat, defaultValue), defaultValue);

    public void SetInt(string key, int value) => Stage(key, new Staged(KindInt, (long)value, false));
    public void SetFloat(string key, float value) => Stage(key, new Staged(KindFloat, float.IsNaN(value) ? null : (double)value, false));
    public void SetString(string key, string value) => Stage(key, new Staged(KindString, value ?? "", false));

    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (gate)
            {
                var keys = new SortedSet<string>(StringComparer.Ordinal);
                if (!stagedClear)
                {
                    try
                    {
                        using var cmd = connection.CreateCommand();
                        cmd.CommandText = "SELECT key FROM kv ORDER BY key";
                        using var r = cmd.ExecuteReader();
                        while (r.Read()) keys.Add(r.GetString(0));
                    }
                    catch (SqliteException e) { Log.Error($"save file {Path}: could not list keys ({Describe(e)})"); }
                }
                foreach (var (k, s) in staged)
                    if (s.Deleted) keys.Remove(k);
                    else keys.Add(k);
                return keys.ToList();
            }
        }
    }

    private T Read<T>(string key, Func<long, object?, T> pick, T fallback)
    {
        lock (gate)
        {
            ThrowIfDisposed();
            if (staged.TryGetValue(key, out var s)) return s.Deleted ? fallback : pick(s.Kind, s.Value);
            if (stagedClear) return fallback;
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

    private void Stage(string key, Staged value)
    {
        lock (gate)
        {
            ThrowIfDisposed();
            staged[key] = value;
            if (actionDepth == 0) Commit();
        }
    }

    // ---- actions and commits ----

    public ActionScope BeginAction()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            actionDepth++;
        }
        return new ActionScope(EndAction);
    }

    private void EndAction()
    {
        lock (gate)
        {
            if (disposed || actionDepth == 0) return;
            if (--actionDepth == 0) Commit();
        }
    }

    /// <summary>
    /// Writes everything staged as one transaction. On failure nothing of it is on disk, it stays staged
    /// (reads see it) and the next commit tries again. Called under the gate.
    /// </summary>
    private void Commit()
    {
        if (staged.Count == 0 && !stagedClear) return;
        if (!writable) return;
        try
        {
            Statement("begin", "BEGIN IMMEDIATE");
            if (stagedClear) Statement("delete all keys", "DELETE FROM kv");
            foreach (var (key, s) in staged)
            {
                faults?.BeforeWrite(key);
                var cmd = s.Deleted ? deleteValue : upsertValue;
                cmd.Parameters[0].Value = key;
                if (!s.Deleted)
                {
                    cmd.Parameters[1].Value = s.Kind;
                    cmd.Parameters[2].Value = s.Value ?? DBNull.Value;
                }
                cmd.ExecuteNonQuery();
            }
            Statement("commit", "COMMIT");
            staged.Clear();
            stagedClear = false;
            if (failing)
            {
                failing = false;
                Log.Error($"save file {Path}: saving works again; everything of this run is written");
            }
        }
        catch (SqliteException e)
        {
            RollBack();
            WriteFailed("save", e);
        }
    }

    private void Statement(string what, string sql)
    {
        faults?.BeforeWrite(what);
        Exec(connection, sql);
    }

    private void RollBack()
    {
        try
        {
            if (SQLitePCL.raw.sqlite3_get_autocommit(connection.Handle) == 0) Exec(connection, "ROLLBACK");
        }
        catch (SqliteException) { /* SQLite rolled it back itself */ }
    }

    /// <summary>The first failure of a streak is one error line (and one notice a run); the rest are silent.</summary>
    private void WriteFailed(string what, SqliteException e)
    {
        if (failing) return;
        failing = true;
        var reason = Reason(e);
        Log.Error($"save file {Path}: could not {what} ({Describe(e)}); {reason}; this run's progress stays in memory and is written as soon as the file takes it");
        TellNotKept(reason);
    }

    private static string Reason(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        13 => "the disk is full",
        8 => "the save file is read-only",
        10 => "the disk reported a write error",
        5 or 6 => "the save file is in use by another program",
        _ => $"the save file can't be written (SQLite error {e.SqliteErrorCode})",
    };

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            // An action left open, or writes a failure kept: one last try to get them onto the disk.
            actionDepth = 0;
            Commit();
            disposed = true;
            selectValue.Dispose();
            upsertValue.Dispose();
            deleteValue.Dispose();
            connection.Dispose();
        }
    }
}
