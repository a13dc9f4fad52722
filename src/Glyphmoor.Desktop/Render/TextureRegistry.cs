using Raylib_cs;

namespace Glyphmoor.Desktop.Render;

/// <summary>
/// Textures that <see cref="Glyphmoor.Engine.RawImage"/>s show by key: registered directly (a picture made
/// once) or produced on first use by a provider (a unit portrait rendered from its model, say).
/// </summary>
public static class TextureRegistry
{
    public readonly record struct Entry(Texture2D Texture, bool FlipY);

    private static readonly Dictionary<string, Entry> textures = new();
    private static readonly List<Func<string, Entry?>> providers = new();

    /// <summary>Registers a texture; <paramref name="flipY"/> for render textures, which OpenGL stores upside down.</summary>
    public static void Register(string key, Texture2D texture, bool flipY = false) => textures[key] = new Entry(texture, flipY);

    public static void Register(string key, RenderTexture2D target) => Register(key, target.Texture, true);

    /// <summary>A provider is asked for keys nobody registered; what it returns is kept.</summary>
    public static void AddProvider(Func<string, Entry?> provider) => providers.Add(provider);

    public static bool TryGet(string key, out Entry entry)
    {
        if (textures.TryGetValue(key, out entry)) return true;
        foreach (var p in providers)
        {
            if (p(key) is Entry e) { textures[key] = e; entry = e; return true; }
        }
        return false;
    }

    public static void Clear() { textures.Clear(); providers.Clear(); }
}
