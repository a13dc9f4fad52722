using System.Numerics;
using Glyphmoor.Desktop.Render;
using Glyphmoor.Engine;
using Glyphmoor.Game;
using Raylib_cs;
using Transform = Glyphmoor.Engine.Transform;
using Color = Raylib_cs.Color;

namespace Glyphmoor.Desktop.Host;

/// <summary>
/// The game without a mouse. Everything a key does, it does as the finger would: a button is tapped at its
/// centre and a unit is dragged cell by cell, through the same input queue, so a key never reaches a
/// button or a cell that the finger could not.
/// <list type="bullet">
/// <item>An ad on screen: Back or Confirm presses its close button once that shows.</item>
/// <item>A popup open: the arrows (and Next) move a highlight between its buttons, starting on its main
/// one (claim, continue, spin, collect, yes); Confirm presses it; Back closes the popup (never the consent
/// question: only its answers close it).</item>
/// <item>The board: the arrows move a cursor over the cells and the buttons around the board; Confirm on a
/// unit picks it up, the arrows carry it, Confirm puts it down (a move or a merge, as a drag); Back
/// puts it back; Confirm on a button presses it; Fight presses FIGHT.</item>
/// </list>
/// </summary>
public sealed class KeyControls
{
    private readonly InputQueue queue;
    private readonly Func<double> now;
    private readonly Action toggleFullscreen;

    private int cell = BoardLayout.Columns * (BoardLayout.Rows / 2) + BoardLayout.Columns / 2;
    private Button? hudButton;
    private bool cursorShown;
    /// <summary>The cell a carried unit was picked up from; -1 when nothing is carried.</summary>
    private int carriedFrom = -1;
    private Popup? focusPopup;
    private Button? focus;
    /// <summary>The player moved the popup's highlight: it stays where they put it. Until then it follows the main button, which may show late.</summary>
    private bool focusMoved;

    public KeyControls(InputQueue queue, Func<double> now, Action toggleFullscreen)
    {
        this.queue = queue;
        this.now = now;
        this.toggleFullscreen = toggleFullscreen;
    }

    public KeyControls(InputQueue queue, GameWindow window) : this(queue, () => window.Now, window.ToggleFullscreen) { }

    /// <summary>Closes the popup on top; the window host routes it through the step loop's back key, so a recording holds it.</summary>
    public Action CloseTopPopup { get; init; } = () => PopupCloser.CloseTopmost();

    /// <summary>The cell under the board cursor, the button it is on (null: a cell), and whether a unit is carried.</summary>
    public (int Cell, Button? Button, bool Carrying) Cursor => (cell, hudButton, carriedFrom >= 0);

    /// <summary>The mouse or a finger was used: the keyboard's highlight goes until the next key (it stays while a unit is carried).</summary>
    public void PointerUsed()
    {
        if (carriedFrom < 0) cursorShown = false;
    }

    public void Press(GameKey key)
    {
        if (key == GameKey.Fullscreen) { toggleFullscreen(); return; }
        // From the first key on, the highlight shows where the next one acts.
        cursorShown = true;
        // Keys wait while the mouse or a finger holds the pointer: two hands on one pointer make no gesture.
        if (queue.PointerDown && carriedFrom < 0) return;

        if (HouseAdNetwork.Current?.showing is { } ad)
        {
            if (key is GameKey.Back or GameKey.Confirm && ad.CanClose && Shown(ad.btnClose)) Tap(ad.btnClose);
            return;
        }
        if (PopupCloser.Topmost() is { } popup)
        {
            Drop(cancel: true);
            PopupKey(popup, key);
            return;
        }
        focusPopup = null;
        focus = null;
        BoardKey(key);
    }

    // ---- popups ----

    private void PopupKey(Popup popup, GameKey key)
    {
        var buttons = ButtonsOf(popup);
        Refocus(popup, buttons);
        switch (key)
        {
            case GameKey.Back:
                if (popup is PopupGDPR) Log.Debug("consent: answer it with one of its buttons");
                else CloseTopPopup();
                break;
            case GameKey.Confirm:
                if (focus != null) Tap(focus);
                break;
            case GameKey.Next:
                if (buttons.Count > 0) { focus = buttons[(buttons.IndexOf(focus!) + 1) % buttons.Count]; focusMoved = true; }
                break;
            case GameKey.Up or GameKey.Down or GameKey.Left or GameKey.Right:
                if (focus == null) { focus = buttons.FirstOrDefault(); focusMoved = focus != null; }
                else if (Nearest(CenterOf(focus), Direction(key), buttons.Select(b => (CenterOf(b), b))) is { } next) { focus = next; focusMoved = true; }
                break;
        }
    }

    /// <summary>Keeps the highlight on a button of <paramref name="popup"/>: the main one, unless the player moved it.</summary>
    private void Refocus(Popup popup, List<Button> buttons)
    {
        if (!ReferenceEquals(popup, focusPopup)) { focusPopup = popup; focusMoved = false; }
        if (focusMoved && focus != null && buttons.Contains(focus)) return;
        focusMoved = false;
        focus = MainButton(popup, buttons);
    }

    /// <summary>
    /// The button a player most likely wants: the popup's own answer, else its largest button that neither
    /// closes it nor plays an ad (watching one is never what Enter does unasked), else its close button.
    /// </summary>
    public static Button? MainButton(Popup popup, IReadOnlyList<Button> shown)
    {
        Button? preferred = popup switch
        {
            PopupGDPR g => g.btn_yes,
            WinPopup w => (w.btn_next != null && Shown(w.btn_next.gameObject) ? w.btn_next : w.btn_next_lose_lv3)?.GetComponent<Button>(),
            DailyReward d => d.claimed ? null : d.btn_claim,
            LuckyWheelPopup l => l.btn_spin?.GetComponent<Button>(),
            _ => null,
        };
        if (preferred != null && shown.Contains(preferred)) return preferred;
        Button? best = null;
        float bestArea = -1;
        foreach (var b in shown)
        {
            if (b.gameObject.name == "btnClose" || PlaysAnAd(b)) continue;
            var r = b.rectTransform.rect;
            float area = r.width * r.height;
            if (area > bestArea) { best = b; bestArea = area; }
        }
        // Only ad offers showing (the plain way on comes a moment later): nothing yet.
        return best ?? shown.FirstOrDefault(b => b.gameObject.name == "btnClose");
    }

    /// <summary>A rewarded-video offer: its face carries the video mark.</summary>
    private static bool PlaysAnAd(Button b)
    {
        var t = b.transform;
        for (int i = 0; i < t.childCount; i++) if (t.GetChild(i).gameObject.name == "Video") return true;
        return false;
    }

    /// <summary>The popup's buttons a finger could press now, top to bottom, left to right.</summary>
    public static List<Button> ButtonsOf(Popup popup)
        => popup.GetComponentsInChildren<Button>()
            .Where(b => Shown(b) && b.interactable)
            .OrderByDescending(b => MathF.Round(CenterOf(b).Y / 40f)).ThenBy(b => CenterOf(b).X)
            .ToList();

    // ---- the board ----

    private void BoardKey(GameKey key)
    {
        var lc = LevelControl.instance;
        bool board = lc != null && lc.grid != null && lc.grid.grids.Length > 0 && !lc.battle_started && lc.winstatus == winstatus.none
            && SceneManager.GetActiveScene().buildIndex == 1;
        if (key == GameKey.Fight)
        {
            if (lc != null && Shown(lc.btn_start) && lc.btn_start.GetComponent<Button>() is { } fight) { Drop(cancel: true); Tap(fight); }
            return;
        }
        if (!board) { Drop(cancel: true); return; }
        var grids = lc!.grid!.grids;
        cell = Math.Clamp(cell, 0, grids.Length - 1);
        if (hudButton != null && !Usable(hudButton)) hudButton = null;
        switch (key)
        {
            case GameKey.Up or GameKey.Down or GameKey.Left or GameKey.Right:
                var from = hudButton != null ? CenterOf(hudButton) : CellPoint(grids[cell]);
                var targets = Enumerable.Range(0, grids.Length).Select(i => (CellPoint(grids[i]), (object)i));
                if (carriedFrom < 0) targets = targets.Concat(HudButtons().Select(b => (CenterOf(b), (object)b)));
                var next = Nearest(from, Direction(key), targets);
                if (next is int i) { cell = i; hudButton = null; }
                else if (next is Button b) hudButton = b;
                if (carriedFrom >= 0) queue.Add(new InputEvent(now(), InputKind.Move, CellPoint(grids[cell])));
                break;
            case GameKey.Confirm:
                if (carriedFrom >= 0) Drop(cancel: false);
                else if (hudButton != null) Tap(hudButton);
                else if (UnitOn(lc, grids[cell]) is { } unit && unit.GetComponents<Collider>() is { Length: > 0 } colliders)
                {
                    // Pressed on the unit's body as a finger would, then held over its cell.
                    carriedFrom = cell;
                    queue.Add(new InputEvent(now(), InputKind.Down, GameHost.CanvasPointOfWorld(colliders[0].WorldCenter)));
                    queue.Add(new InputEvent(now(), InputKind.Move, CellPoint(grids[cell])));
                }
                break;
            case GameKey.Back:
                if (carriedFrom >= 0) Drop(cancel: true);
                break;
        }
    }

    /// <summary>Lets go of a carried unit: over the cursor's cell, or (cancel) over the cell it came from.</summary>
    private void Drop(bool cancel)
    {
        if (carriedFrom < 0) return;
        var grids = LevelControl.instance?.grid?.grids;
        if (grids != null && grids.Length > 0)
        {
            if (cancel) cell = Math.Clamp(carriedFrom, 0, grids.Length - 1);
            var at = CellPoint(grids[Math.Clamp(cell, 0, grids.Length - 1)]);
            queue.Add(new InputEvent(now(), InputKind.Move, at));
            queue.Add(new InputEvent(now(), InputKind.Up, at));
        }
        else queue.Add(new InputEvent(now(), InputKind.Up, queue.PointerCanvas));
        carriedFrom = -1;
    }

    private static Ally? UnitOn(LevelControl lc, Transform cellTransform)
    {
        foreach (var a in lc.allies) if (a != null && !a.IsDestroyed && a.grid == cellTransform) return a;
        return null;
    }

    /// <summary>The buttons around the board a finger could press: not in a popup and not an ad.</summary>
    private static IEnumerable<Button> HudButtons()
        => EngineObject.FindObjectsOfType<Button>().Where(b => Usable(b) && b.GetComponentInParent<Popup>() == null && b.GetComponentInParent<HouseAdBanner>() == null);

    private static bool Usable(Button b) => b && Shown(b) && b.interactable;

    private static Vector2 CellPoint(Transform t) => GameHost.CanvasPointOfWorld(t.position);

    private static Vector2 CenterOf(Button b) => GameHost.CenterOf(b.rectTransform);

    private static Vector2 Direction(GameKey key) => key switch
    {
        GameKey.Up => Vector2.UnitY,
        GameKey.Down => -Vector2.UnitY,
        GameKey.Left => -Vector2.UnitX,
        _ => Vector2.UnitX,
    };

    /// <summary>The target nearest to <paramref name="from"/> in direction <paramref name="dir"/> (canvas units, y up); off-axis distance counts double.</summary>
    public static T? Nearest<T>(Vector2 from, Vector2 dir, IEnumerable<(Vector2 at, T item)> targets) where T : class
    {
        T? best = null;
        float bestScore = float.MaxValue;
        foreach (var (at, item) in targets)
        {
            var d = at - from;
            float along = Vector2.Dot(d, dir);
            if (along < 8f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Targets well off to the side are another direction's.
            if (across > along * 2.5f) continue;
            float score = along + 2 * across;
            if (score < bestScore) { best = item; bestScore = score; }
        }
        return best;
    }

    private static bool Shown(Component? c) => c != null && c.gameObject.activeInHierarchy;
    private static bool Shown(GameObject? go) => go != null && go.activeInHierarchy;

    private void Tap(Button b)
    {
        var at = CenterOf(b);
        queue.Add(new InputEvent(now(), InputKind.Down, at));
        queue.Add(new InputEvent(now(), InputKind.Up, at));
    }

    // ---- drawing ----

    /// <summary>Draws the keyboard's highlight (the focused popup button or the board cursor), once keys have been used.</summary>
    public void DrawCursor()
    {
        if (!cursorShown || HouseAdNetwork.Current?.showing != null) return;
        if (PopupCloser.Topmost() is { } top)
        {
            // A popup that opened since the last key shows where Enter would act.
            if (!ReferenceEquals(top, focusPopup) || !focusMoved || focus == null || !Usable(focus)) Refocus(top, ButtonsOf(top));
            if (focus != null) Frame(focus.rectTransform);
            return;
        }
        var lc = LevelControl.instance;
        if (lc == null || lc.grid == null || lc.battle_started || lc.winstatus != winstatus.none || SceneManager.GetActiveScene().buildIndex != 1) return;
        if (hudButton != null && Usable(hudButton)) { Frame(hudButton.rectTransform); return; }
        var grids = lc.grid.grids;
        if (grids.Length == 0) return;
        var p = ToPixels(CellPoint(grids[Math.Clamp(cell, 0, grids.Length - 1)]));
        float scale = GameHost.CanvasScale;
        var ring = carriedFrom >= 0 ? new Color(255, 215, 40, 255) : new Color(255, 255, 255, 235);
        Raylib.DrawRing(p, 58 * scale, 70 * scale, 0, 360, 40, new Color(20, 30, 60, 160));
        Raylib.DrawRing(p, 62 * scale, 68 * scale, 0, 360, 40, ring);
        Rlgl.DrawRenderBatchActive();
    }

    private static void Frame(RectTransform rt)
    {
        var r = rt.rect;
        var m = rt.localToWorldMatrix;
        var a = ToPixels(Transform2(new Vector2(r.xMin, r.yMin), m));
        var b = ToPixels(Transform2(new Vector2(r.xMin + r.width, r.yMin + r.height), m));
        float pad = 8 * GameHost.CanvasScale;
        var rect = new Rectangle(MathF.Min(a.X, b.X) - pad, MathF.Min(a.Y, b.Y) - pad, MathF.Abs(b.X - a.X) + 2 * pad, MathF.Abs(b.Y - a.Y) + 2 * pad);
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.3f, 8, 7 * GameHost.CanvasScale, new Color(20, 30, 60, 170));
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.3f, 8, 4 * GameHost.CanvasScale, new Color(255, 255, 255, 240));
        Rlgl.DrawRenderBatchActive();
    }

    private static Vector2 Transform2(Vector2 p, Matrix4x4 m) { var v = Vector3.Transform(new Vector3(p, 0), m); return new Vector2(v.X, v.Y); }

    /// <summary>Canvas units (y up) to the frame's pixels (y down).</summary>
    private static Vector2 ToPixels(Vector2 canvas) => Coords.FlipY(GameHost.CanvasToScreen(canvas), Screen.height);
}
