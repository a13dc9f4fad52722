using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>What one level attempt of the random player did and found.</summary>
/// <param name="Stuck">The battle never ended: the player gave up and restarted the app (the caller does that).</param>
public sealed record LevelPlay(int Level, winstatus Outcome, int Actions, float GameSeconds, List<string> Faults, bool Forced, string? Stuck = null);

/// <summary>
/// A player who mostly plays sensibly (buys what it can afford, merges equal units, fights) and mixes in
/// everything else a restless person does: presses whatever button is on screen, taps anywhere, drags units
/// to random cells, opens and closes popups, turns removal mode on, spins, claims, minimises the window in
/// the middle of things. It acts only through the pointer and the buttons, as a player does; the one
/// exception is a level that stays stuck for a long time, which it reports and then pushes on from.
/// </summary>
public sealed class RandomPlayer
{
    private readonly GameHost host;
    private readonly Random rng;
    /// <summary>Game seconds a level may take before the player calls it stuck.</summary>
    public float StuckSeconds { get; set; } = 240f;
    /// <summary>How restless: the share of random actions among the sensible ones (0..1).</summary>
    public double Mischief { get; set; } = 0.35;
    /// <summary>Called after every action (the crash test's child counts its writes here).</summary>
    public Action? AfterAction { get; set; }

    public RandomPlayer(GameHost host, int seed)
    {
        this.host = host;
        rng = new Random(seed);
    }

    public static LevelControl? Lc => LevelControl.instance;
    private static UIController? Ui => UIController.instace;
    private static bool InGame => SceneManager.GetActiveScene().buildIndex == 1;

    /// <summary>The game scene is up and its level has loaded.</summary>
    public bool WaitForLevel(float maxSeconds = 15f)
    {
        if (!host.RunUntil(() => InGame && Lc is { cur_level: > 0 }, maxSeconds)) return false;
        // The restored units join the controller on their first frame.
        host.RunUntil(() => Lc is { } lc && lc.currentTeam != null && lc.allies.Count >= lc.currentTeam.positions.Count
                                && lc.allies.Count == EngineObject.FindObjectsOfType<Ally>().Count(a => !a.IsDestroyed), 2f);
        return true;
    }

    /// <summary>Plays the loaded level through to the next game scene.</summary>
    public LevelPlay PlayLevel()
    {
        var faults = new List<string>();
        if (!WaitForLevel()) return new LevelPlay(-1, winstatus.none, 0, 0, new List<string> { "the level did not load" }, true);
        host.Step(2);
        var lc = Lc!;
        int level = lc.cur_level;
        float start = GameTime.unscaledTime;
        int actions = 0;
        bool forced = false;
        faults.AddRange(SaveInvariants.CheckBoard(lc).Select(f => "at load: " + f));

        // ---- before the fight ----
        int budget = rng.Next(4, 30);
        for (int i = 0; i < budget && lc && lc.winstatus == winstatus.none && !lc.battle_started; i++)
        {
            if (rng.NextDouble() < Mischief) Mischievous(); else Sensible(lc);
            actions++;
            AfterAction?.Invoke();
            if (!InGame || !lc) break;
        }
        if (InGame && lc && !lc.battle_started && lc.winstatus == winstatus.none)
        {
            CloseEverything();
            // A unit bought or merged a moment ago joins the board a frame after it is made.
            host.Step(3);
            if (lc) faults.AddRange(SaveInvariants.CheckBoard(lc).Select(f => "before the fight: " + f));
            for (int tries = 0; lc && !lc.battle_started && lc.winstatus == winstatus.none && tries < 20; tries++)
            {
                CloseEverything();
                // The tutorial holds the fight back until its gesture is made.
                if (lc.tutorial != null && !lc.tutorial.CompleteTutorial()) { TutorialStep(lc); continue; }
                var fight = FightButton(lc);
                if (fight != null) host.Click(fight); else host.StepSeconds(0.5f);
                host.Step(2);
            }
            if (lc && !lc.battle_started && lc.winstatus == winstatus.none)
            {
                faults.Add($"level {level}: could not start the fight ({Describe(lc)})");
                forced = true;
                if (lc.tutorial != null) lc.tutorial.in_tutorial = false;
                lc.StartBattle();
            }
        }

        // ---- the fight ----
        while (InGame && lc && lc.winstatus == winstatus.none && GameTime.unscaledTime - start < StuckSeconds)
        {
            if (rng.NextDouble() < 0.1) CloseAd();
            if (rng.NextDouble() < 0.15) { Mischievous(battle: true); actions++; AfterAction?.Invoke(); }
            else host.StepSeconds(0.5f);
        }
        var outcome = lc ? lc.winstatus : winstatus.none;
        if (outcome == winstatus.none && InGame)
            return new LevelPlay(level, outcome, actions, GameTime.unscaledTime - start, faults, forced, $"level {level}: the battle did not end in {StuckSeconds} s ({Describe(lc)})");

        // ---- the result screen and whatever opens around it, until the next game scene ----
        float resultStart = GameTime.unscaledTime;
        bool leftScene = !InGame;
        while (!leftScene && GameTime.unscaledTime - start < StuckSeconds * 1.5f)
        {
            var win = Ui?.WinPopup;
            var next = win != null && win.IsOpen && win.btn_next != null && win.btn_next.gameObject.activeInHierarchy
                ? win.btn_next.GetComponent<Button>() : null;
            if (next != null && (GameTime.unscaledTime - resultStart > 12f || rng.NextDouble() < 0.2)) { CloseEverything(); host.Click(next); host.Step(2); CloseAd(); }
            else if (rng.NextDouble() < 0.5) { Mischievous(result: true); actions++; AfterAction?.Invoke(); }
            else if (GameTime.unscaledTime - resultStart > 20f) CloseEverything();
            else host.StepSeconds(0.3f);
            leftScene = !InGame;
        }
        if (!leftScene)
        {
            faults.Add($"level {level}: no way on from the result screen after {GameTime.unscaledTime - resultStart:0} s ({Describe(lc)})");
            forced = true;
            SceneManager.LoadScene(0);
        }
        return new LevelPlay(level, outcome, actions, GameTime.unscaledTime - start, faults, forced);
    }

    /// <summary>What is on screen, for a stuck level's report.</summary>
    public static string Describe(LevelControl? lc)
    {
        var parts = new List<string>();
        if (lc) parts.Add($"battle {(lc!.battle_started ? "on" : "off")}, {lc.winstatus}, allies {lc.allies.Count(a => a && !a.dead)}/{lc.allies.Count}, enemies {lc.enemies.Count(e => e && !e.dead)}/{lc.enemies.Count}");
        else parts.Add("no level");
        if (lc && lc!.tutorial is { } t)
            parts.Add($"tutorial in={t.in_tutorial} fade={t.fade_button?.activeInHierarchy} merge={t.arrow_merge?.activeInHierarchy} move={t.arrow_move_animal?.activeInHierarchy} units=[{string.Join(",", lc.allies.Select(a => $"{a.animalType}/{a.evolution}@{Array.IndexOf(lc.grid.grids, a.grid)}"))}]");
        if (lc && lc!.battle_started && lc.winstatus == winstatus.none)
        {
            foreach (var a in lc.allies) parts.Add($"ally {a.animalType}/{a.evolution} at {a.transform.position:0.0} hp {a.curhp} dead={a.dead} start={a.start_attack} attacking={a.attacking} active={a.gameObject.activeInHierarchy} enabled={a.enabled}");
            foreach (var e in lc.enemies) parts.Add($"enemy at {e.transform.position:0.0} dead={e.dead} start={e.start_attack} attacking={e.attacking} to={(e.ally_attack_to ? e.ally_attack_to!.name : "-")} active={e.gameObject.activeInHierarchy} enabled={e.enabled}");
        }
        var ui = Ui;
        if (ui != null)
            foreach (var f in typeof(UIController).GetFields())
                if (f.GetValue(ui) is Popup p && p && p.IsOpen) parts.Add(f.Name + " open");
        var ad = HouseAdNetwork.Current?.showing;
        if (ad != null && ad) parts.Add("ad " + ad.format + " on screen");
        foreach (var o in EngineObject.FindObjectsOfType<HouseAdOverlay>(true))
            parts.Add($"overlay {o.format} active={o.gameObject.activeInHierarchy} closed={o.closed} remaining={o.remaining:0.0} canClose={o.CanClose} closeShown={o.btnClose.gameObject.activeInHierarchy} same={ReferenceEquals(o, ad)}");
        if (ui?.WinPopup is { } w && w.btn_next != null) parts.Add("next " + (w.btn_next.gameObject.activeInHierarchy ? "shown" : "hidden"));
        parts.Add("timeScale " + GameTime.timeScale);
        return string.Join(", ", parts);
    }

    // ---- the sensible half ----

    private void Sensible(LevelControl lc)
    {
        CloseEverything();
        if (!lc) return;
        if (TryMerge(lc)) return;
        var shop = ShopHudBuilder.Last;
        if (shop == null) { host.StepSeconds(0.2f); return; }
        var buys = new[] { shop.buy_animal, shop.buy_human, shop.buy_animal2, shop.buy_human2, shop.buy_trap, shop.upgrade_trap }
            .Where(Clickable).ToList();
        if (buys.Count > 0 && lc.FreeCells().Count > 0) { host.Click(buys[rng.Next(buys.Count)]); host.StepSeconds(0.3f); return; }
        host.StepSeconds(0.2f);
    }

    /// <summary>Does what the tutorial's hand points at: buy where its hand is, merge, or move to its cell.</summary>
    private void TutorialStep(LevelControl lc)
    {
        var t = lc.tutorial!;
        if (t.arrow_merge != null && t.arrow_merge.activeInHierarchy && TryMerge(lc)) return;
        if (t.arrow_move_animal != null && t.arrow_move_animal.activeInHierarchy)
        {
            var mover = lc.allies.LastOrDefault(a => a && a.grid != null && Array.IndexOf(lc.grid.grids, a.grid) != GridSelection.TutorialMoveCell);
            if (mover != null) { DragUnit(mover, lc.grid.grids[GridSelection.TutorialMoveCell]); return; }
        }
        var shop = ShopHudBuilder.Last;
        var pointed = shop == null ? null : new[] { shop.buy_human, shop.buy_animal }.FirstOrDefault(b => Clickable(b) && Tutorial.HandOf(b.gameObject) is { activeInHierarchy: true });
        if (pointed != null) { host.Click(pointed); host.StepSeconds(0.8f); return; }
        if (!TryMerge(lc)) host.StepSeconds(0.5f);
    }

    private bool TryMerge(LevelControl lc)
    {
        var units = lc.allies.Where(a => a && !a.IsDestroyed && a.grid != null && (int)a.evolution < TableGenerator.Tiers - 1).ToList();
        foreach (var g in units.GroupBy(a => (a.animalType, a.evolution)))
        {
            var pair = g.Take(2).ToList();
            if (pair.Count < 2) continue;
            DragUnit(pair[1], pair[0].grid!);
            return true;
        }
        return false;
    }

    // ---- the restless half ----

    private void Mischievous(bool battle = false, bool result = false)
    {
        int pick = rng.Next(battle ? 4 : result ? 5 : 9);
        switch (pick)
        {
            case 0: TapAnywhere(); break;
            case 1: ClickAnyButton(); break;
            case 2: Minimise(); break;
            case 3: host.StepSeconds((float)rng.NextDouble() * 3f); break;
            case 4: ClickAnyButton(); host.StepSeconds((float)rng.NextDouble()); break;
            case 5: DragRandomly(); break;
            case 6: OpenAnyPopup(); break;
            case 7: ClickAnyButton(); ClickAnyButton(); break;
            default: TapAnywhere(); ClickAnyButton(); break;
        }
    }

    private void TapAnywhere() => host.Tap(new Vector2(rng.Next(0, 1080), rng.Next(0, 1920)));

    private void ClickAnyButton()
    {
        var buttons = EngineObject.FindObjectsOfType<Button>().Where(Clickable).ToList();
        if (buttons.Count == 0) { host.Step(); return; }
        host.Click(buttons[rng.Next(buttons.Count)]);
        host.Step(rng.Next(1, 20));
    }

    private void Minimise()
    {
        host.Pause(true);
        host.StepSeconds((float)rng.NextDouble() * 2f);
        host.Pause(false);
        host.Step(2);
    }

    private void DragRandomly()
    {
        var lc = Lc;
        if (lc == null) return;
        var units = lc.allies.Where(a => a && !a.IsDestroyed && a.grid != null).ToList();
        if (units.Count == 0 || lc.grid.grids.Length == 0) { TapAnywhere(); return; }
        var unit = units[rng.Next(units.Count)];
        if (rng.NextDouble() < 0.2)
        {
            // Off the board: over the enemies, the HUD, out of the window.
            host.Drag(PointOn(unit), new Vector2(rng.Next(-200, 1280), rng.Next(-200, 2120)), rng.Next(1, 15));
            return;
        }
        DragUnit(unit, lc.grid.grids[rng.Next(lc.grid.grids.Length)]);
    }

    /// <summary>
    /// Opens one of the hub's popups the way its button or event does. Not with the gallery's samples: those
    /// stage a look by writing stored values (tiers reached, prices), which no player can do.
    /// </summary>
    private void OpenAnyPopup()
    {
        var ui = Ui;
        if (ui == null) return;
        var popups = new (Popup? Popup, Action Open)[]
        {
            (ui.SettingPopup, ui.ShowSetting),
            (ui.DictionaryPopup, ui.ShowDictionary),
            (ui.ShopPopup, ui.ShowShop),
            (ui.LuckyWheelPopup, ui.BtnLuckyWheel),
            // The daily check opens it with the day count, and not before the first day is counted.
            (ui.day_count_from_install >= 1 ? ui.DailyRewardPopup : null, () => ui.DailyRewardPopup.Show(ui.day_count_from_install)),
            (ui.RatingPopup, () => ui.RatingPopup.Show(null)),
        }.Where(p => p.Popup != null && !p.Popup.IsOpen).ToList();
        if (popups.Count == 0) return;
        popups[rng.Next(popups.Count)].Open();
        host.StepSeconds(0.5f);
    }

    private void DragUnit(Ally unit, Transform cell)
    {
        host.Drag(PointOn(unit), GameHost.CanvasPointOfWorld(cell.position), rng.Next(3, 14));
        host.Step(2);
    }

    private static Vector2 PointOn(Ally a)
    {
        var colliders = a.GetComponents<Collider>();
        return GameHost.CanvasPointOfWorld(colliders.Length > 0 ? colliders[0].WorldCenter : a.transform.position);
    }

    private static bool Clickable(Button? b) => b != null && b && b.gameObject.activeInHierarchy && b.interactable;

    private static Button? FightButton(LevelControl lc)
    {
        var b = lc.btn_start != null ? lc.btn_start.GetComponent<Button>() : null;
        return Clickable(b) ? b : null;
    }

    /// <summary>Waits out the ad on screen, if any, and closes it with its button.</summary>
    private void CloseAd()
    {
        var ad = HouseAdNetwork.Current?.showing;
        if (ad == null || !ad) return;
        if (!ad.CanClose || (ad.format == AdFormat.Rewarded && !ad.earned)) host.StepSeconds(ad.remaining + 0.1f);
        if (ad.btnClose.gameObject.activeInHierarchy) host.Click(ad.btnClose);
        host.Step(2);
    }

    /// <summary>Closes every open popup and ad the way a player would: the close button, or back.</summary>
    private void CloseEverything()
    {
        for (int round = 0; round < 4; round++)
        {
            var ad = HouseAdNetwork.Current?.showing;
            if (ad != null && ad) { CloseAd(); continue; }
            var ui = Ui;
            if (ui == null) return;
            var open = new Popup?[] { ui.SettingPopup, ui.DictionaryPopup, ui.NewLevelPopup, ui.GiftPopup, ui.NewMapPopup, ui.RatingPopup,
                                      ui.DeletePopup, ui.ShopPopup, ui.LuckyBoxPopup, ui.LuckyWheelPopup, ui.BonusPopup, ui.DailyRewardPopup }
                .Where(p => p != null && p.IsOpen).ToList();
            var gdpr = EngineObject.FindObjectsOfType<PopupGDPR>().FirstOrDefault(p => p.gameObject.activeInHierarchy);
            if (open.Count == 0 && gdpr == null) return;
            if (gdpr != null) { if (rng.Next(2) == 0) gdpr.OnYes(); else gdpr.OnNo(); host.Step(2); }
            foreach (var p in open) p!.Hide();
            host.StepSeconds(0.4f);
        }
    }
}
