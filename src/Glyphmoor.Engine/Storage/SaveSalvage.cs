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
