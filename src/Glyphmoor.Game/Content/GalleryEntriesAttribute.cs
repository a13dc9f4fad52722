namespace Glyphmoor.Game;

/// <summary>
/// Marks a public static method that returns <c>IEnumerable&lt;Gallery.Entry&gt;</c>: the gallery lists its
/// entries beside the built-in ones, so a screen's own file can add its variants (a won and a lost result
/// screen, a wheel with and without its free spin) without touching the gallery.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class GalleryEntriesAttribute : Attribute
{
}
