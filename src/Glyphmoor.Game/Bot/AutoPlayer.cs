using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game.Bot;

/// <summary>
/// Plays the game the way a person does: it looks at what is on the screen and acts only through the
/// pointer (taps on the buttons a player can see, drags of units over the board). Each <see cref="Act"/>
/// makes at most one gesture, stepping the frames the gesture takes; when there is nothing to do it
/// returns false and the caller lets the game run on.
/// </summary>
public sealed class AutoPlayer
{
    private readonly GameHost host;
    public BotPolicy Policy { get; }

    /// <summary>Frames to let the game run after a gesture, so what it caused has happened before the next look.</summary>
    public int SettleFrames { get; set; } = 2;
    public int GrowInFrames { get; set; } = 8;

    /// <summary>Coins paid for board purchases since <see cref="BeginAttempt"/>.</summary>
    public long SpentThisAttempt { get; private set; }
    public int AdsThisAttempt { get; private set; }
    public int AdsWatched { get; private set; }
    /// <summary>What the bot did last, for a stall report.</summary>
    public string LastAction { get; private set; } = "";
    /// <summary>Told every gesture, with the game time (for following a run step by step).</summary>
    public Action<string>? Trace { get; set; }

    // Rewarded offers already taken in the popup's current opening; a popup that stays open after its
    // video must not be asked again and again.
    private readonly HashSet<Popup> offered = new();
    private HouseAdOverlay? seenAd;

    public AutoPlayer(GameHost host, BotPolicy policy)
    {
        this.host = host;
        Policy = policy;
    }

    private bool TakesAds => Policy == BotPolicy.ads;

    public void BeginAttempt()
    {
        SpentThisAttempt = 0;
        AdsThisAttempt = 0;
        adRecruits = 0;
        refused.Clear();
    }

    /// <summary>One look at the screen and at most one gesture. False: nothing to do right now.</summary>
    public bool Act()
    {
        var ad = HouseAdNetwork.Current?.showing;
        if (ad != null) return WatchAd(ad);

        offered.RemoveWhere(p => !p || !p.IsOpen);
        var popup = TopmostPopup();
        if (popup != null) return AnswerPopup(popup);

        if (SceneManager.GetActiveScene().buildIndex != 1) return false;
        var lc = LevelControl.instance;
        if (lc == null || lc.cur_level <= 0 || lc.battle_started || lc.winstatus != winstatus.none) return false;
        return PlayBoard(lc);
    }

    // ---- ads ----

    private bool WatchAd(HouseAdOverlay ad)
    {
        if (!ReferenceEquals(seenAd, ad)) { seenAd = ad; AdsWatched++; AdsThisAttempt++; }
        // A rewarded video pays only when it has run to its end; the others close once they let us.
        if (ad.format == AdFormat.Rewarded && ad.remaining > 0) return false;
        if (!ad.CanClose || ad.btnClose == null || !ad.btnClose.gameObject.activeInHierarchy) return false;
        return Tap(ad.btnClose, "close the ad");
    }

    // ---- popups ----

    private bool AnswerPopup(Popup popup)
    {
        switch (popup)
        {
            case PopupGDPR gdpr:
                // With ads the bot agrees; otherwise it waits for "no" like a player who declines.
                if (TakesAds && gdpr.btn_yes != null && Shown(gdpr.btn_yes.gameObject)) return Tap(gdpr.btn_yes, "consent yes");
                if (!TakesAds && gdpr.btn_no != null && Shown(gdpr.btn_no)) return Tap(gdpr.btn_no.GetComponent<Button>(), "consent no");
                return false;

            case WinPopup win:
                return AnswerResult(win);

            case DailyReward daily:
                if (!daily.claimed)
                {
                    if (TakesAds && Offer(daily, daily.btn_claimx2)) return true;
                    if (daily.btn_claim != null && Shown(daily.btn_claim.gameObject)) return Tap(daily.btn_claim, "claim the daily reward");
                }
                return Close(popup);

            case LuckyWheelPopup wheel:
                if (!wheel.spin_completed) return false;
                if (wheel.btn_spin != null && Shown(wheel.btn_spin)) return Tap(wheel.btn_spin.GetComponent<Button>(), "free spin");
                if (TakesAds && wheel.btn_spin_video != null && Offer(wheel, wheel.btn_spin_video.GetComponent<Button>())) return true;
                return Close(popup);

            case LuckyBoxPopup box:
                if (LuckyBoxPopup.key_count > 0)
                {
                    for (int i = 0; i < box.chestImg.Count; i++)
                        if (box.chestImg[i] != null && box.chestImg[i].activeSelf)
                        {
                            var b = ButtonNamed(box.gameObject, "box_" + i);
                            if (b != null && Shown(b.gameObject)) return Tap(b, "open a chest");
                        }
                }
                if (TakesAds && Offer(box, ButtonNamed(box.gameObject, "btn_get_more_key"))) return true;
                return Close(popup);

            case BonusPopup bonus:
                if (TakesAds && Offer(bonus, ButtonNamed(bonus.gameObject, "btn_hp"))) return true;
                return Close(popup);

            case GiftPopup gift:
                if (TakesAds && Offer(gift, ButtonNamed(gift.gameObject, "btn_claim"))) return true;
                return Close(popup);

            case NewLevelPopup ally:
                if (TakesAds && Offer(ally, ButtonNamed(ally.gameObject, "btn_add_coin"))) return true;
                return Close(popup);

            default:
                return Close(popup);
        }
    }

    private bool AnswerResult(WinPopup win)
    {
        if (win.getcoin) return false;
        if (TakesAds && !win.got_bonus && win.bonus != null && Shown(win.bonus) && win.btn_bonus_coin != null
            && Offer(win, win.btn_bonus_coin.GetComponent<Button>())) return true;
        foreach (var next in new[] { win.btn_next, win.btn_next_lose_lv3 })
            if (next != null && Shown(next.gameObject) && next.GetComponent<Button>() is { } b) return Tap(b, "continue");
        return false;
    }

    /// <summary>Takes a rewarded offer once per opening of its popup.</summary>
    private bool Offer(Popup popup, Button? button)
    {
        if (button == null || !Shown(button.gameObject) || offered.Contains(popup)) return false;
        offered.Add(popup);
        return Tap(button, "rewarded offer in " + popup.name);
    }

    private bool Close(Popup popup)
    {
        var close = ButtonNamed(popup.gameObject, "btnClose");
        if (close != null && Shown(close.gameObject)) return Tap(close, "close " + popup.name);
        return false;
    }

    // ---- the board ----

    private bool PlayBoard(LevelControl lc)
    {
        // Wait until every unit on the board has joined the level: the shop picks its free cells from the
        // joined units only, so a purchase in the first frames after a load can land on a taken cell.
        int onBoard = 0;
        foreach (var a in EngineObject.FindObjectsOfType<Ally>()) if (!a.IsDestroyed) onBoard++;
        if (onBoard != lc.allies.Count)
        {
            if (lc.allies.Count == 0 && onBoard > 0) unjoinedFrames++;
            return false;
        }
        var shop = ShopHudBuilder.Last;
        var tutorial = lc.tutorial;
        if (tutorial != null)
        {
            // Follow the hand: the pointed-at buy button, then the move or the merge it shows.
            if (Shown(tutorial.fade_button))
            {
                foreach (var go in new[] { lc.buy_human, lc.buy_animal })
                    if (Shown(go) && Shown(Tutorial.HandOf(go))) return Buy(lc, go.GetComponent<Button>(), "tutorial buy");
                return false;
            }
            if (Shown(tutorial.arrow_move_animal))
            {
                var unit = lc.allies.FirstOrDefault(a => CellOf(lc, a) != GridSelection.TutorialMoveCell && CellOf(lc, a) >= 0);
                return unit != null && DragTo(lc, unit, GridSelection.TutorialMoveCell, "tutorial move");
            }
            if (Shown(tutorial.arrow_merge)) return MergeAny(lc);
            // A lesson that waits for a gesture without showing its hand (the merge lesson after a level 1
            // won at the first try): a player tries the obvious move, merging the pair on the board.
            if (tutorial.in_tutorial) return MergeAny(lc);
        }

        if (MergeAny(lc)) return true;
        if (shop != null && Spend(lc, shop)) return true;
        if (Arrange(lc)) return true;
        if (Shown(lc.btn_start)) return Tap(lc.btn_start.GetComponent<Button>(), "FIGHT");
        return false;
    }

    private static long Balance => SavedProgress.long_coin;

    /// <summary>Coins the policy lets the board take this look: frugal keeps half of what it had at the level's load back.</summary>
    private long Budget(long reserve) => Math.Max(0, Balance - reserve);
    public long Reserve { get; set; }

    private bool Spend(LevelControl lc, ShopHudBuilder.Refs shop)
    {
        int free = lc.FreeCells().Count;
        long budget = Policy == BotPolicy.frugal ? Budget(Reserve) : Balance;
        if (free > 0)
        {
            // Greedy buys the strongest unit on offer first: a seventh or fourth tier raises the spawn
            // count (and so every later price) by one for 64 or 8 first-tier units' worth.
            if (Policy != BotPolicy.frugal)
                foreach (var (button, go) in new[] { (shop.buy_animal2, lc.buy_animal2), (shop.buy_human2, lc.buy_human2) })
                    if (Shown(go) && SecondPrice(lc, go == lc.buy_animal2) <= budget) return Buy(lc, button, "buy a higher tier");

            bool melee = Shown(lc.buy_animal) && lc.price_animal <= budget;
            bool ranged = Shown(lc.buy_human) && lc.price_human <= budget;
            if (melee && ranged)
            {
                // The cheaper kind; on a tie the kind the army has fewer of.
                if (lc.price_animal != lc.price_human) melee = lc.price_animal < lc.price_human;
                else melee = lc.allies.Count(a => a.animalType == animal_type.animal) <= lc.allies.Count(a => a.animalType == animal_type.human);
                ranged = !melee;
            }
            if (melee) return Buy(lc, shop.buy_animal, "buy melee");
            if (ranged) return Buy(lc, shop.buy_human, "buy ranged");
            // The greyed-out recruit buttons give a first-tier unit for a video; a few per attempt.
            if (TakesAds && lc.cur_level > 2 && adRecruits < MaxAdRecruits)
                foreach (var b in new[] { shop.notbuy_animal, shop.notbuy_human })
                    if (Shown(b.gameObject)) { adRecruits++; return Tap(b, "recruit for a video"); }
        }

        // Traps once units are out of reach (or the board is full) and the trap costs no more than a unit would.
        long unitPrice = Math.Min(lc.price_animal, lc.price_human);
        bool unitsOut = free == 0 || unitPrice > budget;
        if (Shown(shop.buy_trap.gameObject) && lc.trap_price <= budget && (lc.trap_price <= unitPrice || unitsOut)
            && (lc.currentTrap?.levels.Count ?? 0) < LevelControl.MaxTraps && Policy != BotPolicy.frugal | lc.trap_price == 0)
            return Buy(lc, shop.buy_trap, "buy a trap");
        if (Policy != BotPolicy.frugal && Shown(shop.upgrade_trap.gameObject) && unitsOut && lc.trap_upgrade_pirce <= budget
            && (lc.currentTrap?.levels.Count ?? 0) > 0 && lc.currentTrap!.levels.Any(l => l < 5))
            return Buy(lc, shop.upgrade_trap, "upgrade a trap");
        return false;
    }

    public const int MaxAdRecruits = 3;
    private int adRecruits;

    private static long SecondPrice(LevelControl lc, bool melee)
    {
        var badge7 = melee ? lc.i_animal7 : lc.i_human7;
        long price = melee ? lc.price_animal : lc.price_human;
        return LevelControl.SecondPrice(price, Shown(badge7) ? lc.bonus_price7 : lc.bonus_price4);
    }

    private bool Buy(LevelControl lc, Button? button, string what)
    {
        if (button == null || !Shown(button.gameObject)) return false;
        long before = Balance;
        bool tapped = Tap(button, what);
        // A new unit grows in on its cell before it can be picked up.
        host.Step(GrowInFrames);
        long paid = before - Balance;
        if (paid > 0) SpentThisAttempt += paid;
        return tapped;
    }

    /// <summary>Drags one unit of the lowest tier that has a partner onto it, toward the side its kind fights from.</summary>
    private bool MergeAny(LevelControl lc)
    {
        foreach (var g in lc.allies.Where(a => !a.dead && a.evolution < evolution.e15 && CellOf(lc, a) >= 0)
                     .GroupBy(a => (a.animalType, a.evolution)).OrderBy(g => g.Key.evolution).ThenBy(g => g.Key.animalType))
        {
            var units = g.OrderBy(a => Preference(a.animalType, CellOf(lc, a))).ThenBy(a => CellOf(lc, a)).ToList();
            // The partner in the better place stays; the other is dragged onto it.
            for (int i = 0; i < units.Count; i++)
                for (int j = units.Count - 1; j > i; j--)
                    if (!refused.Contains((units[j], CellOf(lc, units[i])))) return DragTo(lc, units[j], CellOf(lc, units[i]), "merge");
        }
        return false;
    }

    /// <summary>Lower is better: melee fight from the front rows (cells 0..4), throwers from the back.</summary>
    private static int Preference(animal_type kind, int cell)
    {
        int row = cell / BoardLayout.Columns;
        int col = cell % BoardLayout.Columns;
        int centre = Math.Abs(col - 2);
        return (kind == animal_type.animal ? row : BoardLayout.Rows - 1 - row) * 10 + centre;
    }

    /// <summary>Moves a unit to a free cell that suits its kind better; level 1 keeps to its lesson.</summary>
    private bool Arrange(LevelControl lc)
    {
        if (lc.cur_level <= 1) return false;
        var free = lc.FreeCells().Select(t => Array.IndexOf(lc.grid.grids, t)).Where(i => i >= 0).ToList();
        if (free.Count == 0) return false;
        foreach (var a in lc.allies.OrderByDescending(a => a.evolution))
        {
            int cell = CellOf(lc, a);
            if (cell < 0) continue;
            int here = Preference(a.animalType, cell) / 10;
            int best = free.Where(c => !refused.Contains((a, c))).OrderBy(c => Preference(a.animalType, c)).DefaultIfEmpty(-1).First();
            if (best >= 0 && Preference(a.animalType, best) / 10 < here) return DragTo(lc, a, best, "move");
        }
        return false;
    }

    private readonly HashSet<(Ally, int)> refused = new();
    private int unjoinedFrames;
    /// <summary>Faults of the game seen while playing (the first few of each kind go into the report).</summary>
    public List<string> Faults { get; } = new();

    private static string BoardKey(LevelControl lc) =>
        string.Join(",", lc.allies.Select(a => $"{(int)a.animalType}{(int)a.evolution}@{CellOf(lc, a)}"));

    private static string UiUnder(Vector2 canvasPoint)
    {
        var hits = UIRaycaster.RaycastAll(GameHost.CanvasToScreen(canvasPoint));
        return hits.Count == 0 ? "no UI" : string.Join(" > ", hits.Select(h => h.gameObject.name));
    }

    private static int CellOf(LevelControl lc, Ally a) => a.grid == null ? -1 : Array.IndexOf(lc.grid.grids, a.grid);

    private bool DragTo(LevelControl lc, Ally unit, int cell, string what)
    {
        if (cell < 0 || cell >= lc.grid.grids.Length || refused.Contains((unit, cell))) return false;
        var colliders = unit.GetComponents<Collider>();
        if (colliders.Length == 0) return false;
        var from = GameHost.CanvasPointOfWorld(colliders[0].WorldCenter);
        var to = GameHost.CanvasPointOfWorld(lc.grid.grids[cell].position);
        LastAction = $"{what}: {unit.animalType} {unit.evolution} from cell {CellOf(lc, unit)} to {cell}";
        Trace?.Invoke("         board " + BoardKey(lc));
        Trace?.Invoke($"{GameTime.time,8:0.00} L{lc.cur_level} {LastAction} ({from.X:0},{from.Y:0})->({to.X:0},{to.Y:0})");
        var before = BoardKey(lc);
        host.Drag(from, to, steps: 8);
        host.Step(SettleFrames);
        var shared = lc.allies.Where(a => a.grid != null).GroupBy(a => a.grid).FirstOrDefault(g => g.Count() > 1);
        if (shared != null)
        {
            Faults.Add($"L{lc.cur_level}: two units on cell {Array.IndexOf(lc.grid.grids, shared.Key)} after '{LastAction}'");
            Trace?.Invoke("         FAULT " + Faults[^1] + " board " + BoardKey(lc));
        }
        if (BoardKey(lc) == before && TopmostPopup() == null)
        {
            // The drag did nothing: a player would not try the very same stroke again this attempt.
            refused.Add((unit, cell));
            Trace?.Invoke($"         refused; under the finger: {UiUnder(from)} / at the drop: {UiUnder(to)}");
        }
        return true;
    }

    // ---- what is on the screen ----

    private bool Tap(Button? button, string what)
    {
        if (button == null) return false;
        LastAction = what;
        Trace?.Invoke($"{GameTime.time,8:0.00} tap {button.name}: {what} (balance {Balance})");
        host.Click(button);
        host.Step(SettleFrames);
        return true;
    }

    private static bool Shown(GameObject? go) => go != null && go.activeInHierarchy;

    private static Button? ButtonNamed(GameObject root, string name)
    {
        foreach (var b in root.GetComponentsInChildren<Button>(includeInactive: true))
            if (b.gameObject.name == name) return b;
        return null;
    }

    /// <summary>The open popup drawn on top: the highest canvas order, then the latest in draw order.</summary>
    public static Popup? TopmostPopup()
    {
        Popup? best = null;
        int bestOrder = int.MinValue;
        long bestIndex = -1;
        foreach (var canvas in Canvas.All)
        {
            if (!canvas.isActiveAndEnabled || canvas.renderMode != RenderMode.ScreenSpaceOverlay) continue;
            if (!canvas.isRootCanvas && !canvas.overrideSorting) continue;
            long index = 0;
            Walk(canvas.transform, canvas.effectiveSortingOrder, ref index, ref best, ref bestOrder, ref bestIndex);
        }
        return best;
    }

    private static void Walk(Transform t, int order, ref long index, ref Popup? best, ref int bestOrder, ref long bestIndex)
    {
        if (!t.gameObject.activeInHierarchy) return;
        index++;
        foreach (var c in t.gameObject.Components)
            if (c is Popup p && p.isActiveAndEnabled && (order > bestOrder || (order == bestOrder && index > bestIndex)))
            {
                best = p; bestOrder = order; bestIndex = index;
            }
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), order, ref index, ref best, ref bestOrder, ref bestIndex);
    }
}
