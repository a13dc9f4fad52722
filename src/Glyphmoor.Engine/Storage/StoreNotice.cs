namespace Glyphmoor.Engine;

public enum StoreNoticeKind
{
    /// <summary>The save was damaged; <see cref="StoreNotice.Rows"/> values were copied into a fresh one.</summary>
    Salvaged,
    /// <summary>The save was damaged and its progress could not be read: a new game starts.</summary>
    Unrecoverable,
    /// <summary>Nothing of this run can be kept on disk (read-only, unknown layout, disk full...); play goes on in memory.</summary>
    NotKept,
}

/// <summary>Something about the save the player should be told once, on screen.</summary>
public readonly record struct StoreNotice(StoreNoticeKind Kind, string Detail, int Rows = 0);

/// <summary>
/// Called by the SQLite store before each statement that changes the file, so a test can make the N-th
/// write fail (throw) or stop the process right there. The game passes none.
/// </summary>
public interface IStoreWriteFaults
{
    void BeforeWrite(string what);
}
