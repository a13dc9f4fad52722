using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>Shows the picture of one map by index. Nothing in the game opens it; the gallery does.</summary>
public class NewMapPopup : Popup
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public NewMapPopup() { }

    static NewMapPopup() => AppRun.OnReset(() => map_index = 0);

    /// <summary>The last map index shown.</summary>
    public static int map_index;

    /// <summary>One picture per map.</summary>
    public List<GameObject> maps = new();

    /// <summary><paramref name="data"/>: the boxed map index.</summary>
    public override void Show(object? data)
    {
        base.Show(data);
        if (data is not int index || index < 0 || index >= maps.Count)
        {
            Log.Error($"new map popup: no map picture for '{data}' (there are {maps.Count})");
            return;
        }
        map_index = index;
        maps[index]?.SetActive(true);
    }

    public override object? GallerySample() => 1;
}
