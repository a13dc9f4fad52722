using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Glyphmoor.Engine;

// The append-only analytics event log kept beside the progress. Events are not progress: each append is its
// own commit, outside any player action.
public sealed partial class SqliteKeyValueStore
{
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
                if (!writable) return -1;
                faults?.BeforeWrite("event");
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
                WriteFailed($"append event \"{name}\"", e);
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
}
