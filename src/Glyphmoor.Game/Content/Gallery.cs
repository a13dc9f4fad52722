using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// Opens one screen or popup alone, for looking at it and for screenshot tests. The gallery scene is the
/// ordinary game scene with the automatic popups held back; a popup entry then lays a neutral backdrop
/// over the board and HUD and opens its popup with the popup's own sample argument
/// (<see cref="Popup.GallerySample"/>). Every popup the hub references is an entry by its field name
/// ("WinPopup", "DailyRewardPopup", …). A screen's own file adds variants with a public static method
/// marked <see cref="GalleryEntriesAttribute"/>; <see cref="Add"/> adds entries at run time (tests).
///
/// Hosts use it in one of two ways:
/// <list type="bullet">
/// <item><c>Gallery.Open(host, name)</c> — starts the run headless, steps until the entry is on screen and
/// has settled, returns false for an unknown name;</item>
/// <item><c>Gallery.Prepare(host, name)</c> — starts the run with the gallery scene in place of scene 1
/// and returns at once; the host then runs frames as usual (the splash, then the entry).</item>
/// </list>
/// Either way the run plays on a fresh in-memory store, whatever store the host was given, so looking
/// at a screen never changes the player's save.
/// </summary>
public static class Gallery
{
    /// <summary>One gallery entry: what to set up before the scene loads, and how to open it once it has.</summary>
    public sealed record Entry(string Name, string Description, Action<UIController> Open, Action? Prepare = null, bool Backdrop = true);

    private static readonly List<Entry> extra = new();

    /// <summary>The stored flag that says the consent question has been answered.</summary>
    public const string ConsentAskedKey = "rate_gdpr";

    static Gallery() => AppRun.OnReset(() => { Current = null; Opened = false; });

    /// <summary>The entry being shown in this run, if the run is a gallery run.</summary>
    public static Entry? Current { get; private set; }
    /// <summary>True once the current entry has been opened.</summary>
    public static bool Opened { get; private set; }
    /// <summary>True in a gallery run: the hub then schedules no automatic popups.</summary>
    public static bool IsOpen => Current != null;

    /// <summary>Adds (or replaces, by name) an entry.</summary>
    public static void Add(Entry e)
    {
        lock (extra)
        {
            extra.RemoveAll(x => string.Equals(x.Name, e.Name, StringComparison.OrdinalIgnoreCase));
            extra.Add(e);
        }
    }

    public static IReadOnlyList<Entry> Entries
    {
        get
        {
            var list = new List<Entry>(BuiltIn());
            foreach (var e in Declared())
            {
                list.RemoveAll(x => string.Equals(x.Name, e.Name, StringComparison.OrdinalIgnoreCase));
                list.Add(e);
            }
            lock (extra)
                foreach (var e in extra)
                {
                    list.RemoveAll(x => string.Equals(x.Name, e.Name, StringComparison.OrdinalIgnoreCase));
                    list.Add(e);
                }
            return list;
        }
    }

    public static IReadOnlyList<string> Names => Entries.Select(e => e.Name).ToList();

    public static Entry? Find(string name) =>
        Entries.FirstOrDefault(e => string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Starts the run with the gallery scene as scene 1; false (and nothing started) for an unknown name.</summary>
    public static bool Prepare(GameHost host, string name)
    {
        var entry = Find(name);
        if (entry == null)
        {
            Log.Error($"gallery: no screen or popup named '{name}'");
            return false;
        }
        host.Start();
        // A look at a screen must never touch the player's progress: the gallery plays on a scratch store.
        Prefs.Store = new MemoryKeyValueStore();
        // The consent question is answered (declined) so it does not stand in front of the entry;
        // an entry that shows the question itself clears this in its Prepare.
        Prefs.SetInt(ConsentAskedKey, 1);
        Current = entry;
        Opened = false;
        entry.Prepare?.Invoke();
        SceneManager.Register(GameScenes.Game, "gallery", BuildScene);
        return true;
    }

    /// <summary>Starts the run headless and steps until the entry is open and its opening tweens are done.</summary>
    public static bool Open(GameHost host, string name, float settleSeconds = 0.6f)
    {
        if (!Prepare(host, name)) return false;
        if (!host.RunUntil(() => Opened, 15f)) return false;
        host.StepSeconds(settleSeconds);
        return true;
    }

    /// <summary>The gallery scene: the game scene plus the director that opens the entry.</summary>
    public static void BuildScene(Scene scene)
    {
        GameSceneBuilder.Build(scene);
        new GameObject("GalleryDirector").AddComponent<GalleryDirector>();
    }

    internal static void OpenCurrent()
    {
        var ui = UIController.instace;
        var entry = Current;
        if (ui == null || entry == null) return;
        entry.Open(ui);
        Opened = true;
    }

    private static IEnumerable<Entry> BuiltIn()
    {
        foreach (var f in typeof(UIController).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!typeof(Popup).IsAssignableFrom(f.FieldType)) continue;
            var field = f;
            yield return new Entry(field.Name, "the " + field.FieldType.Name + " popup", ui => OpenPopup(ui, field));
        }
    }

    private static List<Entry>? declared;

    /// <summary>Entries from the [GalleryEntries] methods of this assembly, gathered once.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Glyphmoor.Engine and Glyphmoor.Game are kept whole in a trimmed release (TrimmerRootAssembly in the game's project): every type keeps all its members.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Glyphmoor.Engine and Glyphmoor.Game are kept whole in a trimmed release (TrimmerRootAssembly in the game's project): every type keeps all its members.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Glyphmoor.Engine and Glyphmoor.Game are kept whole in a trimmed release (TrimmerRootAssembly in the game's project): every type keeps all its members.")]
    private static IEnumerable<Entry> Declared()
    {
        if (declared != null) return declared;
        var found = new List<Entry>();
        foreach (var type in typeof(Gallery).Assembly.GetTypes())
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            {
                if (m.GetCustomAttribute<GalleryEntriesAttribute>() == null) continue;
                if (m.GetParameters().Length != 0 || !typeof(IEnumerable<Entry>).IsAssignableFrom(m.ReturnType))
                {
                    Log.Error($"gallery: {type.Name}.{m.Name} must take nothing and return gallery entries");
                    continue;
                }
                try { found.AddRange((IEnumerable<Entry>)m.Invoke(null, null)!); }
                catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"gallery entries of {type.Name}.{m.Name}"); }
            }
        return declared = found;
    }

    private static void OpenPopup(UIController ui, FieldInfo field)
    {
        if (field.GetValue(ui) is not Popup popup || popup == null) return;
        popup.Show(popup.GallerySample());
    }

    /// <summary>Lays the neutral backdrop just under a popup, over the board and the HUD.</summary>
    internal static void LayBackdrop(Popup popup)
    {
        var parent = popup.transform.parent;
        if (parent == null) return;
        var back = UiFactory.Fill("GalleryBackdrop", parent);
        var img = back.AddComponent<Image>();
        img.color = HudTheme.Neutral;
        img.sprite = "sky";
        back.transform.SetSiblingIndex(popup.transform.GetSiblingIndex());
    }
}

/// <summary>Opens the gallery's entry once the level has loaded and settled.</summary>
public sealed class GalleryDirector : Behaviour
{
    protected override void Start() => StartRoutine(Run());

    private System.Collections.IEnumerator Run()
    {
        // Let the level load and its units report in first (they set the HUD's buttons as they do).
        yield return Wait.Realtime(0.5f);
        var entry = Gallery.Current;
        if (entry == null || UIController.instace == null) yield break;
        Gallery.OpenCurrent();
        if (!entry.Backdrop) yield break;
        // Whatever popup the entry opened gets the neutral backdrop right under it.
        foreach (var p in FindObjectsOfType<Popup>())
        {
            Gallery.LayBackdrop(p);
            break;
        }
    }
}
