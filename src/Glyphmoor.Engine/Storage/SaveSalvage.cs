using Microsoft.Data.Sqlite;

namespace Glyphmoor.Engine;

/// <summary>
/// What can still be read out of a save that failed its integrity check: every progress row and every
/// event row up to the first one that cannot be read. Damage is usually in a few pages; a table whose own
/// pages are whole reads back completely even when another table's are not.
/// </summary>
internal static class SaveSalvage
{
    public sealed record Row(string Key, long Kind, object? Value);
    public sealed record EventRow(string Time, string Sink, string Name, string Params);

    public sealed class Found
    {
        public readonly List<Row> Rows = new();
        public readonly List<EventRow> Events = new();
        /// <summary>The progress table could be opened and read to its end.</summary>
        public bool ProgressWhole;
        public bool AnyProgress => Rows.Count > 0;
    }

    public static Found Read(string path)
    {
        var found = ReadFile(path);
        if (found.ProgressWhole) return found;
        // A file cut short (a copy that stopped, a full disk) is refused whole by SQLite even where its
        // first pages are intact; padded back to the size its header gives, those pages read again.
        var padded = PaddedCopy(path);
        if (padded == null) return found;
        try
        {
            var again = ReadFile(padded);
            return again.Rows.Count > found.Rows.Count || (again.ProgressWhole && again.Rows.Count == found.Rows.Count) ? again : found;
        }
        finally
        {
            foreach (var f in new[] { padded, padded + "-wal", padded + "-shm" })
                try { File.Delete(f); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>A copy in the temp folder, zero-padded to the page count its header states; null when there is nothing to pad.</summary>
    private static string? PaddedCopy(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length < 100) return null;
            int pageSize = (bytes[16] << 8) | bytes[17];
            if (pageSize == 1) pageSize = 65536;
            long pages = ((long)bytes[28] << 24) | ((long)bytes[29] << 16) | ((long)bytes[30] << 8) | bytes[31];
            long size = pages * pageSize;
            if (pageSize < 512 || size <= bytes.Length || size > 64L * 1024 * 1024) return null;
            var copy = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "glyphmoor-salvage-" + Guid.NewGuid().ToString("N") + ".db");
            using (var f = new FileStream(copy, FileMode.CreateNew, FileAccess.Write))
            {
                f.Write(bytes);
                f.SetLength(size);
            }
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static Found ReadFile(string path)
    {
        var found = new Found();
        SqliteConnection? c = null;
        try
        {
            c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            c.Open();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            c?.Dispose();
            return found;
        }
        using (c)
        {
            found.ProgressWhole = Scan(c, "SELECT key, kind, value FROM kv", r =>
            {
                if (r.IsDBNull(0)) return;
                found.Rows.Add(new Row(r.GetString(0), r.IsDBNull(1) ? 0 : r.GetInt64(1), r.IsDBNull(2) ? null : r.GetValue(2)));
            });
            Scan(c, "SELECT time, sink, name, params FROM events ORDER BY id", r =>
                found.Events.Add(new EventRow(Text(r, 0), Text(r, 1), Text(r, 2), Text(r, 3))));
        }
        return found;
    }

    /// <summary>Reads rows until the end or the first failure; true when it got to the end.</summary>
    private static bool Scan(SqliteConnection c, string sql, Action<SqliteDataReader> take)
    {
        try
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                try { take(r); }
                catch (Exception e) when (e is InvalidCastException or FormatException or SqliteException) { /* one unreadable row: skip it */ }
            }
            return true;
        }
        catch (SqliteException) { return false; }
    }

    private static string Text(SqliteDataReader r, int i) => r.IsDBNull(i) ? "" : r.GetValue(i)?.ToString() ?? "";
}
