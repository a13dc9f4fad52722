using System.Numerics;
using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

public enum RenderMode { ScreenSpaceOverlay, WorldSpace }

/// <summary>
/// The root of a UI tree. Screen-space canvases cover the window: their rect is the screen size divided
/// by the scale factor that a <see cref="CanvasScaler"/> on the same object works out. Higher
/// <see cref="sortingOrder"/> draws on top and is hit first by the UI ray cast.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> canvases = new();

    public RenderMode renderMode
    {
        get => _renderMode;
        set { if (_renderMode != value) { _renderMode = value; modeVersion++; } }
    }
    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder { get; set; }
    /// <summary>
    /// A canvas inside another canvas normally draws as part of it (in hierarchy order, with its root's
    /// sorting order); with this on it sorts by its own <see cref="sortingOrder"/> instead.
    /// </summary>
    public bool overrideSorting { get; set; }
    /// <summary>Pixels per canvas unit.</summary>
    public float scaleFactor { get; set; } = 1f;
    /// <summary>World-space canvases: world units per canvas unit.</summary>
    public float worldScale { get; set; } = 0.01f;

    public static IReadOnlyList<Canvas> All => canvases;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>True when no canvas sits above this one: it defines canvas space and the scale factor.</summary>
    public bool isRootCanvas { get { Resolve(); return outerCached == null; } }

    /// <summary>The outermost canvas above (or this one).</summary>
    public Canvas rootCanvas { get { Resolve(); return outerCached ?? this; } }

    // The canvases above change only when the hierarchy does or a canvas is switched on or off, and every
    // canvas (each unit's hp bar is one) asks each frame: the walk up is cached against both counters.
    private static int switchVersion;
    private int resolvedHierarchy = -1, resolvedSwitch = -1;
    private Canvas? outerCached;

    private void Resolve()
    {
        if (resolvedHierarchy == World.hierarchyVersion && resolvedSwitch == switchVersion) return;
        Canvas? outer = null;
        for (var p = transform.parent; p != null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() is { } c && c.enabled) outer = c;
        outerCached = outer;
        resolvedHierarchy = World.hierarchyVersion;
        resolvedSwitch = switchVersion;
    }

    internal override void OnEnabledSwitched() => switchVersion++;

    /// <summary>The order this canvas draws and is hit in: its own, or its root's when it draws as part of it.</summary>
    public int effectiveSortingOrder => overrideSorting || isRootCanvas ? sortingOrder : rootCanvas.sortingOrder;

    /// <summary>Size of the canvas in canvas units.</summary>
    public Vector2 size => renderMode == RenderMode.ScreenSpaceOverlay && isRootCanvas
        ? new Vector2(Screen.width, Screen.height) / MathF.Max(scaleFactor, 1e-6f)
        : rectTransform.rect.size;

    protected override void Awake() => Refresh();
    protected override void OnEnable() { if (!canvases.Contains(this)) { canvases.Add(this); listVersion++; } Refresh(); }
    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnDisable() { if (canvases.Remove(this)) listVersion++; }
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnDestroy() { if (canvases.Remove(this)) listVersion++; switchVersion++; }

    // A battle has a world-space canvas over every unit (its hp bar), and for a world-space root whose
    // rect is not a screen root the refresh has nothing to do. The canvases whose refresh does something,
    // in the order of All, are kept against what decides it: the list, the hierarchy and the switches
    // (which canvases are roots), and the render modes. Every screen-space canvas is among them.
    private static int listVersion, modeVersion;
    private static readonly List<Canvas> refreshing = new();
    private static int refreshingList = -1, refreshingMode, refreshingHierarchy, refreshingSwitch;

    /// <summary>The canvases whose <see cref="Refresh"/> does something (every screen-space one among them), in the order of <see cref="All"/>.</summary>
    internal static List<Canvas> Refreshing()
    {
        if (refreshingList != listVersion || refreshingMode != modeVersion || refreshingHierarchy != World.hierarchyVersion || refreshingSwitch != switchVersion)
        {
            refreshing.Clear();
            foreach (var c in canvases)
                if (c.transform is RectTransform rt && !(c.isRootCanvas && c.renderMode != RenderMode.ScreenSpaceOverlay && rt.rootSize == null))
                    refreshing.Add(c);
            (refreshingList, refreshingMode, refreshingHierarchy, refreshingSwitch) = (listVersion, modeVersion, World.hierarchyVersion, switchVersion);
        }
        return refreshing;
    }

    /// <summary>Recomputes the scale and the root rect; called each frame by the UI step and when the window resizes.</summary>
    public void Refresh()
    {
        if (transform is not RectTransform rt) return;
        if (!isRootCanvas)
        {
            // A nested canvas is laid out like any rect of its parent and shares its root's scale.
            rt.rootSize = null;
            scaleFactor = rootCanvas.scaleFactor;
            return;
        }
        if (renderMode != RenderMode.ScreenSpaceOverlay) { rt.rootSize = null; return; }
        var scaler = Scaler();
        if (scaler != null) scaleFactor = scaler.ComputeScaleFactor(Screen.width, Screen.height);
        rt.rootSize = size;
        rt.pivot = Vector2.Zero;
    }

    // Every root canvas refreshes every frame: its scaler is looked up again only when the object's
    // components change.
    private CanvasScaler? scalerCached;
    private int scalerVersion = -1;

    private CanvasScaler? Scaler()
    {
        var go = gameObject;
        if (scalerVersion != go.componentsVersion || (scalerCached != null && scalerCached.destroyed))
        {
            scalerCached = GetComponent<CanvasScaler>();
            scalerVersion = go.componentsVersion;
        }
        return scalerCached;
    }

    /// <summary>Screen pixels (origin bottom-left) to this canvas's units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / MathF.Max(scaleFactor, 1e-6f);
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * scaleFactor;

    public static void ResetAll() { canvases.Clear(); refreshing.Clear(); listVersion++; }
}

/// <summary>Scales a canvas to the screen, matching width (0) or height (1) or a blend, against a reference resolution.</summary>
public sealed class CanvasScaler : Behaviour
{
    public Vector2 referenceResolution { get; set; } = new(1080, 1920);
    /// <summary>0 = match width, 1 = match height.</summary>
    public float matchWidthOrHeight { get; set; }

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        // Asked every frame with the same screen: the last answer is kept with what it was worked out from.
        var reference = referenceResolution;
        float match = matchWidthOrHeight;
        if (memoKnown && screenWidth == memoWidth && screenHeight == memoHeight && reference.Equals(memoReference) && match.Equals(memoMatch))
            return memoScale;
        float logW = MathF.Log2(screenWidth / reference.X);
        float logH = MathF.Log2(screenHeight / reference.Y);
        float m = Math.Clamp(match, 0f, 1f);
        float scale = MathF.Pow(2f, logW + (logH - logW) * m);
        (memoKnown, memoWidth, memoHeight, memoReference, memoMatch, memoScale) = (true, screenWidth, screenHeight, reference, match, scale);
        return scale;
    }

    private bool memoKnown;
    private int memoWidth, memoHeight;
    private Vector2 memoReference;
    private float memoMatch, memoScale;
}
