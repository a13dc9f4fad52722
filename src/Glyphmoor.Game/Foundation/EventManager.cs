using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Glyphmoor.Game;

/// <summary>
/// A small publish/subscribe bus keyed by <see cref="EventKey"/>. Listeners are (object, method) pairs;
/// a pair may be registered several times and is then called that many times.
/// </summary>
public sealed class EventManager : Singleton<EventManager>
{
    // A field initialiser runs before the base constructor: the map exists before anything could register.
    public readonly Dictionary<EventKey, Dictionary<object, List<MethodInfo>>> dic = new();

    // The bus has no listeners of its own; registering it into itself while it is being built would recurse.
    public EventManager() : base(skipRegistration: true) { }

    public void Listen(EventKey key, object go, MethodInfo m)
    {
        if (!dic.TryGetValue(key, out var inner))
        {
            dic[key] = new Dictionary<object, List<MethodInfo>>(ReferenceEqualityComparer.Instance) { [go] = new List<MethodInfo> { m } };
            return;
        }
        if (inner.TryGetValue(go, out var list)) list.Add(m);
        else inner[go] = new List<MethodInfo> { m };
    }

    public void Remove(EventKey key, object go, MethodInfo m)
    {
        if (dic.TryGetValue(key, out var inner) && inner.TryGetValue(go, out var list))
            list.Remove(m);
    }

    /// <summary>Calls every listener of the key with the arguments; the first exception stops the push and reaches the caller.</summary>
    public void Push(EventKey key, params object?[] datas)
    {
        if (!dic.TryGetValue(key, out var inner)) return;
        foreach (var (obj, list) in inner)
            foreach (var m in list)
            {
                try { m.Invoke(obj, datas); }
                catch (TargetInvocationException e) when (e.InnerException != null)
                {
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                }
            }
    }

    /// <summary>The (key, method) pairs that the event attributes on a type's instance methods declare, in declaration order.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Glyphmoor.Engine and Glyphmoor.Game are kept whole in a trimmed release (TrimmerRootAssembly in the game's project): every type keeps all its members.")]
    // Compiled once, quickly: runs when objects are made, on scene loads rather than in frames (see SceneManager.LoadScene).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoOptimization)]
    internal static IReadOnlyList<(EventKey key, MethodInfo method)> DeclaredPairs(Type t)
    {
        lock (pairCache)
        {
            if (pairCache.TryGetValue(t, out var cached)) return cached;
            var list = new List<(EventKey, MethodInfo)>();
            var chain = new List<Type>();
            for (var x = t; x != null && x != typeof(object); x = x.BaseType) chain.Insert(0, x);
            foreach (var type in chain)
                foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).OrderBy(m => m.MetadataToken))
                    foreach (var a in m.GetCustomAttributes<EventAttribute>(false))
                        list.Add((a.key, m));
            pairCache[t] = list;
            return list;
        }
    }

    private static readonly Dictionary<Type, IReadOnlyList<(EventKey, MethodInfo)>> pairCache = new();
}
