using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game
{
    /// <summary>Plain-object singleton created on first use.</summary>
    public class Singleton<T> : EventClass<T> where T : class, new()
    {
        public static T? instance;

        static Singleton() => AppRun.OnReset(() => instance = null);

        protected Singleton() { }
        protected Singleton(bool skipRegistration) : base(skipRegistration) { }

        public static T Instance => instance ??= new T();

        /// <summary>The instance if one was made, without making one.</summary>
        public static T? CurrentOrNull => instance;

        public virtual void Init() { }
    }

    /// <summary>Scene component singleton, found lazily among the active objects.</summary>
    public class SingletonBehivour<T> : EventBehaviour where T : Behaviour
    {
        // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
        [MethodImpl(MethodImplOptions.NoOptimization)]
        public SingletonBehivour() { }

        public static T? instance;

        static SingletonBehivour() => AppRun.OnReset(() => instance = null);

        public static T? Instance
        {
            get
            {
                if (instance == null) instance = EngineObject.FindObjectOfType<T>();
                return instance;
            }
        }

        /// <summary>A newcomer while an instance is known is the duplicate and destroys its object.</summary>
        protected override void Awake()
        {
            if (instance != null) Destroy(gameObject);
        }
    }

    /// <summary>Scene component singleton that claims itself when created and survives scene changes.</summary>
    public class SingletonDontDestroy<T> : EventBehaviour where T : Behaviour
    {
        public static T? Instance;

        static SingletonDontDestroy() => AppRun.OnReset(() => Instance = null);

        protected override void Awake()
        {
            if (Instance != null) { Destroy(gameObject); return; }
            Instance = this as T;
            DontDestroyOnLoad(gameObject);
        }
    }

    /// <summary>The splash loader. It survives scene changes and loads the game scene after 3 s.</summary>
    public sealed class SceneData : SingletonBehivour<SceneData>
    {
        public GameObject? content;
        public Text? txtLoading;

        protected override void Start()
        {
            // Every return to the splash builds a new loader while the old one idles on in the long-lived
            // scene; left alone they would pile up, one per attempt. The newcomer does the loading, so the
            // idle ones go.
            foreach (var other in FindObjectsOfType<SceneData>(true))
                if (!ReferenceEquals(other, this)) Destroy(other.gameObject);
            DontDestroyOnLoad(gameObject);
            StartRoutine(Boot());
        }

        private System.Collections.IEnumerator Boot()
        {
            yield return Wait.Seconds(3f);
            yield return IELoadscene(1);
        }

        [Event(EventKey.LoadScene)]
        public void LoadScene(int s) => StartRoutine(IELoadscene(s));

        public System.Collections.IEnumerator IELoadscene(int index)
        {
            content?.SetActive(true);
            var op = SceneManager.LoadSceneAsync(index);
            op.allowSceneActivation = false;
            while (true)
            {
                if (op.isDone || op.progress >= 0.9f)
                {
                    if (txtLoading != null) txtLoading.text = "Loading 100%";
                    yield return null;
                    break;
                }
                if (txtLoading != null) txtLoading.text = "Loading " + (int)(op.progress * 100f) + "%";
                yield return null;
            }
            content?.SetActive(false);
            op.allowSceneActivation = true;
        }
    }

    /// <summary>Marks the current scene's UI root, under which popups are placed.</summary>
    public sealed class UIManager : SingletonBehivour<UIManager>
    {
        // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
        [MethodImpl(MethodImplOptions.NoOptimization)]
        public UIManager() { }
    }

    /// <summary>Marks the long-lived UI root.</summary>
    public sealed class UIManagerDontDestroyOnload : SingletonBehivour<UIManagerDontDestroyOnload>
    {
        protected override void Awake() => DontDestroyOnLoad(gameObject);
    }
}

namespace TolvaSDK.Singleton
{
    using Glyphmoor.Game;

    /// <summary>Scene component singleton found or created on demand; it survives scene changes.</summary>
    public class Korvex_PersistentSingleton<T> : Behaviour where T : Behaviour, new()
    {
        protected static T? _instance;

        static Korvex_PersistentSingleton() => AppRun.OnReset(() => _instance = null);

        public static T Instance => _instance == null ? (_instance = KorvexLookup.FindOrCreate<T>()) : _instance!;

        protected override void Awake()
        {
            if (_instance == null)
            {
                _instance = this as T;
                DontDestroyOnLoad(gameObject);
            }
            else if (!ReferenceEquals(_instance, this))
            {
                Destroy(gameObject);
            }
        }
    }

    internal static class KorvexLookup
    {
        /// <summary>The first active object of the type, or a new empty object carrying it (its Awake runs while it is attached).</summary>
        public static T FindOrCreate<T>() where T : Behaviour, new()
            => EngineObject.FindObjectOfType<T>() ?? new GameObject(typeof(T).Name).AddComponent<T>();
    }

    /// <summary>Scene component singleton found or created on demand; it does not persist.</summary>
    public class Korvex_Singleton<T> : Behaviour where T : Behaviour, new()
    {
        protected static T? _instance;

        static Korvex_Singleton() => AppRun.OnReset(() => _instance = null);

        public static T Instance => _instance == null ? (_instance = KorvexLookup.FindOrCreate<T>()) : _instance!;

        protected override void Awake() => _instance = this as T;
    }
}
