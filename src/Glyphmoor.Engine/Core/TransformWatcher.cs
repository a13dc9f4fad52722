namespace Glyphmoor.Engine;

/// <summary>
/// Told at once of every change of a watched transform: its place, turn, scale or parent. Lets an index of
/// positions (the battle's target search) keep itself exact without reading every transform each time it
/// is asked: a watched transform names its watcher in <see cref="Transform.watcher"/> and carries the
/// watcher's own tag in <see cref="Transform.watchTag"/>. A change above a transform is not passed down;
/// a watcher that depends on world places watches the ancestors too.
/// </summary>
public abstract class TransformWatcher
{
    public abstract void Touched(Transform transform);
}
