using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// A popup that loads itself on first use from the popup templates ("Popup/" + its class name) and
/// places itself under the scene's UI root, or under the long-lived UI root when its class carries
/// <c>[ContDestroyOnload(true)]</c>. Its [Event] methods are on the bus while it is active.
/// </summary>
public class PopupSingleton<T> : EventBehaviour where T : Behaviour
{
    static PopupSingleton() => AppRun.OnReset(() => instance = null);

    public static T? instance;

    // Read once per popup class: each load makes its popups again, and the class's attribute never changes.
    private static readonly bool LongLived =
        Attribute.GetCustomAttribute(typeof(T), typeof(ContDestroyOnloadAttribute), true) is ContDestroyOnloadAttribute { isTrue: true };

    /// <summary>The loaded popup of this class, loading it when there is none yet (null, with an error line, when no template exists).</summary>
    public static T? Instance
    {
        get
        {
            if (instance != null) return instance;
            bool longLived = LongLived;
            var path = PopupResources.PathOf(typeof(T));
            var prefab = PrefabRegistry.Get(path);
            if (prefab == null)
            {
                Log.Error($"no popup template at '{path}'");
                return null;
            }
            var copy = EngineObject.Instantiate(prefab);
            var component = copy.GetComponent<T>();
            if (component == null)
            {
                Log.Error($"the template at '{path}' has no {typeof(T).Name}");
                EngineObject.Destroy(copy);
                return null;
            }
            Transform? root = longLived
                ? UIManagerDontDestroyOnload.Instance?.transform
                : UIManager.Instance?.transform;
            if (root != null) copy.transform.SetParent(root, false);
            copy.transform.localScale = System.Numerics.Vector3.One;
            copy.transform.localPosition = System.Numerics.Vector3.Zero;
            instance = component;
            return instance;
        }
    }
}
