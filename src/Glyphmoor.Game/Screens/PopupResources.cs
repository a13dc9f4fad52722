using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The popup templates by name, standing in for a resource folder: a self-loading popup of class C is
/// built from the template registered at "Popup/C".
/// </summary>
public static class PopupResources
{
    public const string Folder = "Popup/";

    public static string PathOf(Type t) => Folder + t.Name;

    /// <summary>Registers (or replaces) the template of popup class <typeparamref name="T"/>.</summary>
    public static void Register<T>(Func<GameObject> build) => PrefabRegistry.Register(new Prefab(PathOf(typeof(T)), build));
}
