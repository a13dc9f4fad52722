using System.Globalization;
using System.Numerics;
using System.Text;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Desktop.Tests;

/// <summary>
/// A new player's first minutes played headless through the pointer, the way the window test will play
/// them: it waits for each thing a player would wait for, taps and drags where a player would, and writes
/// what it did as an input script (canvas units, seconds from the start) with the moments worth a
/// screenshot. Playing it headless first means the script always matches the current layout and pacing;
/// the window then replays it with generous slack around every step.
/// </summary>
public sealed partial class FirstMinutesRehearsal
{
    /// <summary>A moment worth a screenshot: the run clock and what should be on screen.</summary>
    /// <param name="Kind">What the frame shows: consent, board, lesson, result, daily, claimed, popup.</param>
    /// <param name="Won">For a result screen: whether the battle before it was won.</param>
    public sealed record Checkpoint(string Name, double At, string Kind, bool? Won = null);

    /// <summary>A stretch of the run worth seeing in motion: an animated capture of <paramref name="Seconds"/> from <paramref name="At"/>.</summary>
    public sealed record Capture(string Name, double At, double Seconds);

    public sealed record Result(string Script, IReadOnlyList<Checkpoint> Checkpoints, IReadOnlyList<string> Log, double Duration, IReadOnlyList<string> Outcomes, IReadOnlyList<Capture> Captures);

    /// <summary>Extra seconds added before every action, so a slower window still finds the thing there.</summary>
    public float Slack { get; init; } = 0.5f;
    public int Seed { get; init; } = 7;
    public DateTime Today { get; init; } = DateTime.Now;

    private GameHost host = null!;
    private readonly StringBuilder script = new();
    private readonly List<Checkpoint> checkpoints = new();
    private readonly List<string> log = new();
    private readonly List<string> outcomes = new();
    private readonly List<Capture> captures = new();
    private double clock;

    private void Step()
    {
        host.Step();
        clock += host.FixedStep;
    }

    private void Seconds(float s)
    {
        int frames = (int)MathF.Ceiling(s / host.FixedStep);
        for (int i = 0; i < frames; i++) Step();
    }

    private bool Until(Func<bool> cond, float max)
    {
        int frames = (int)MathF.Ceiling(max / host.FixedStep);
        for (int i = 0; i < frames; i++)
        {
            if (cond()) return true;
            Step();
        }
        return cond();
    }

    private void Note(string text) => log.Add($"{clock,7:0.00}s {text}");

    private void Line(string kind, Vector2? p = null)
    {
        script.Append(clock.ToString("0.000", CultureInfo.InvariantCulture)).Append(' ').Append(kind);
        if (p is Vector2 v) script.Append(' ').Append(v.X.ToString("0.0", CultureInfo.InvariantCulture)).Append(' ').Append(v.Y.ToString("0.0", CultureInfo.InvariantCulture));
        script.Append('\n');
    }

    private void Shot(string name, string kind, bool? won = null)
    {
        checkpoints.Add(new Checkpoint(name, clock, kind, won));
        Note("screenshot " + name);
    }

    /// <summary>Waits the slack, then taps the button's centre (press and release a few frames apart).</summary>
    private void Tap(Button b, string what)
    {
        Seconds(Slack);
        // Something came up over the button meanwhile (a popup opening on its own): deal with it first.
        if (!OnTop(b)) Expect(Serve(() => OnTop(b), 6), $"{what}: the button is covered");
        if (!b.gameObject.activeInHierarchy) throw new InvalidOperationException($"{what}: the button went away");
        var p = GameHost.CenterOf(b.rectTransform);
        var top = string.Join(" > ", UIRaycaster.RaycastAll(GameHost.CanvasToScreen(p)).Take(3).Select(h => h.gameObject.name));
        Note($"tap {what} at ({p.X:0}, {p.Y:0}) over {top}");
        script.Append("# ").Append(what).Append('\n');
        Line("down", p);
        host.PointerDown(p);
        for (int i = 0; i < 3; i++) Step();
        Line("up");
        host.PointerUp();
        for (int i = 0; i < 3; i++) Step();
    }

    private void Drag(Vector2 from, Vector2 to, string what)
    {
        Seconds(Slack);
        Note($"drag {what} ({from.X:0}, {from.Y:0}) -> ({to.X:0}, {to.Y:0})");
        script.Append("# ").Append(what).Append('\n');
        Line("down", from);
        host.PointerDown(from);
        for (int i = 0; i < 4; i++) Step();
        for (int i = 1; i <= 20; i++)
        {
            var p = Vector2.Lerp(from, to, i / 20f);
            Line("move", p);
            host.PointerMove(p);
            Step();
            Step();
        }
        for (int i = 0; i < 4; i++) Step();
        Line("up");
        host.PointerUp();
        for (int i = 0; i < 4; i++) Step();
    }

    /// <summary>The button is what a press at its centre would reach.</summary>
    private static bool OnTop(Button b)
    {
        if (!b.gameObject.activeInHierarchy) return false;
        var hit = UIRaycaster.RaycastAll(GameHost.CanvasToScreen(GameHost.CenterOf(b.rectTransform))).FirstOrDefault().gameObject;
        return hit != null && (hit == b.gameObject || hit.transform.IsChildOf(b.transform));
    }

    private static LevelControl? Lc => LevelControl.instance;
    private static ShopHudBuilder.Refs? Shop => ShopHudBuilder.Last;
    private static bool Shown(GameObject? go) => go != null && go.activeInHierarchy;

    private static bool InGame(int level) =>
        SceneManager.GetActiveScene().buildIndex == 1 && Lc is { } lc && lc.cur_level == level && !lc.IsDestroyed;

    private static Vector2 PointOnCell(int cell) => GameHost.CanvasPointOfWorld(Lc!.grid.grids[cell].position);
    private static Vector2 PointOnUnit(Ally a) => GameHost.CanvasPointOfWorld(a.GetComponents<Collider>()[0].WorldCenter);
    private static Ally? AllyOn(int cell) => Lc!.allies.FirstOrDefault(a => a.grid == Lc.grid.grids[cell]);

    private static Popup? OpenPopup<T>() where T : Popup =>
        EngineObject.FindObjectsOfType<T>().FirstOrDefault(p => p.IsOpen);

    private void Expect(bool ok, string what)
    {
        if (!ok) throw new InvalidOperationException($"rehearsal stuck at {clock:0.0}s: {what}\n" + string.Join("\n", log));
    }

    /// <summary>Plays the flow on a fresh store at the window's aspect (540 × 960 has the reference shape).</summary>
    public Result Play()
    {
        AppRun.Reset();
        var store = new MemoryKeyValueStore();
        // The host sets the clock after the run's reset (set before it, it would be reset to the machine's).
        host = new GameHost(new GameHostOptions { Store = store, Seed = Seed, ScreenWidth = 1080, ScreenHeight = 1920, Clock = () => Today });
        try
        {
            host.Start();
            PlayFlow();
            Seconds(Slack + 1f);
            return new Result(script.ToString(), checkpoints, log, clock, outcomes, captures);
        }
        finally
        {
            host.Dispose();
            AppRun.Reset();
        }
    }

    private void PlayFlow()
    {
        // The consent question comes up over the first level.
        Expect(Until(() => OpenPopup<PopupGDPR>() is PopupGDPR g && g.btn_yes != null && Shown(g.btn_yes.gameObject) && InGame(1), 20), "the consent question");
        Seconds(0.5f);
        Shot("01-consent", "consent");
        Tap(((PopupGDPR)OpenPopup<PopupGDPR>()!).btn_yes!, "consent: yes");

        // Level 1, first attempt: the starting unit alone.
        bool won = Fight(1, "02-level1-first");
        Continue("03-result-first");

        // Level 1 again after a loss: buy a ranged unit, move a unit to cell 12; then fight until it is won.
        if (!won)
        {
            Expect(Serve(() => InGame(1) && Shop != null && Shown(Tutorial.HandOf(Shop.buy_human.gameObject)), 20), "the ranged lesson");
            Seconds(0.4f);
            Shot("04-lesson-ranged", "lesson");
            Tap(Shop!.buy_human, "lesson: buy a ranged unit");
            Expect(Until(() => Shown(Lc!.tutorial?.arrow_move_animal), 5), "the move hand");
            Seconds(0.3f);
            // The lucky wheel may open on its own over the lesson; a player closes it first.
            Serve(() => !AnyBlockingPopup(), 6);
            var mover = Lc!.allies.First(a => a.animalType == animal_type.animal);
            Drag(PointOnUnit(mover), PointOnCell(12), "lesson: move a unit to cell 12");
            Expect(Until(() => AllyOn(12) != null, 3), "a unit on cell 12");
            for (int attempt = 0; !won && attempt < 3; attempt++)
            {
                won = Fight(1, attempt == 0 ? "05-level1-lesson" : $"05-level1-again-{attempt}");
                Continue(attempt == 0 ? "06-result-second" : $"06-result-again-{attempt}");
            }
            Expect(won, "level 1 was never won");
        }

        // Level 2: buy a melee unit and merge it with the starting unit.
        Expect(Serve(() => InGame(2) && Shop != null && Shown(Tutorial.HandOf(Shop.buy_animal.gameObject)), 25), "the melee lesson");
        Seconds(0.4f);
        Shot("07-lesson-melee", "lesson");
        Tap(Shop!.buy_animal, "lesson: buy a melee unit");
        // The hand shows the merge when the ranged lesson came first (three units on the board); after a
        // first-try win there are two, no hand, and the player merges on their own.
        if (Until(() => Shown(Lc!.tutorial?.arrow_merge), 1.5f)) Note("the merge hand shows");
        else Note("no merge hand (the ranged lesson was skipped)");
        Seconds(0.3f);
        var melee = Lc!.allies.Where(a => a.animalType == animal_type.animal && a.evolution == evolution.e1).ToList();
        Expect(melee.Count >= 2, "two melee units to merge");
        var onto = AllyOn(12) is { animalType: animal_type.animal } a12 ? a12 : melee[0];
        var from = melee.First(a => a != onto);
        Drag(PointOnUnit(from), PointOnUnit(onto), "lesson: merge two melee units");
        Expect(Until(() => Lc!.allies.Any(a => a.animalType == animal_type.animal && a.evolution == evolution.e2), 3), "the merged unit");
        // The capture holds the end of the drag, the two flying together, the flash and the pop.
        captures.Add(new Capture("merge", clock - 0.6, 2.2));
        // A new tier brings its "new ally" popup a moment later; it is closed before anything else.
        int shown = popupShots;
        Serve(() => popupShots > shown, 4);
        // The lesson done, FIGHT straight away: doing what the lesson says wins level 2.
        won = Fight(2, "08-level2-lesson");
        Continue("09-result-third");
        // Level 2 again until it is won, spending the coins the fights paid as a player would.
        for (int attempt = 1; !won && attempt <= 3; attempt++)
        {
            Expect(Serve(() => InGame(2) && Shown(Lc!.btn_start), 25), "level 2 again");
            Seconds(1f);
            Spend();
            won = Fight(2, $"08-level2-again-{attempt}");
            Continue($"09-result-again-{attempt}");
        }
        Expect(won, "level 2 was never won");

        // The daily reward is due once the first level is behind; if it has not come up yet it does now.
        if (!dailyClaimed) Expect(Serve(() => dailyClaimed, 25), "the daily reward");
        Seconds(1f);
        Shot("11-after-daily", "board");
    }

    private bool dailyClaimed, lastWon;
    private int popupShots;

    /// <summary>An open popup that is not one the flow answers itself.</summary>
    private static Popup? OtherPopup() =>
        EngineObject.FindObjectsOfType<Popup>().FirstOrDefault(p => p.IsOpen && p is not WinPopup and not DailyReward and not PopupGDPR);

    /// <summary>
    /// Waits like <see cref="Until"/>, and meanwhile answers the popups that come up on their own: the daily
    /// reward is claimed (with a screenshot); anything else is noted and closed.
    /// </summary>
    private bool Serve(Func<bool> cond, float max)
    {
        int frames = (int)MathF.Ceiling(max / host.FixedStep);
        for (int i = 0; i < frames; i++)
        {
            if (cond()) return true;
            if (!dailyClaimed && OpenPopup<DailyReward>() is DailyReward d && d.btn_claim != null && Shown(d.btn_claim.gameObject))
            {
                Seconds(0.6f);
                Shot("10-daily-reward", "daily");
                Tap(d.btn_claim, "daily reward: claim");
                // Paid: the claim button gives way to the next day's offer.
                Expect(Until(() => !Shown(d.btn_claim.gameObject), 5), "the claim");
                dailyClaimed = true;
                Seconds(1.2f);
                Shot("10b-daily-claimed", "claimed");
                var close = d.GetComponentsInChildren<Button>().FirstOrDefault(b => b.gameObject.name == "btnClose" && b.gameObject.activeInHierarchy);
                Expect(close != null, "the daily reward's close button");
                Tap(close!, "close the daily reward");
                Until(() => !d.IsOpen, 3);
                continue;
            }
            if (OtherPopup() is Popup other)
            {
                var close = other.GetComponentsInChildren<Button>().FirstOrDefault(b => b.gameObject.name == "btnClose" && b.gameObject.activeInHierarchy);
                if (close != null)
                {
                    Seconds(0.6f);
                    Shot($"popup-{other.GetType().Name}-{++popupShots}", "popup");
                    Tap(close, $"close {other.GetType().Name}");
                    Until(() => !other.IsOpen, 3);
                    continue;
                }
            }
            Step();
        }
        return cond();
    }

    private bool Fight(int level, string shot)
    {
        // Popups come up on their own a moment after a level opens or a unit merges: wait until the FIGHT
        // button has stayed free for a while.
        Func<bool> ready = () => InGame(level) && Shown(Lc!.btn_start) && Lc.tutorial!.CompleteTutorial() && !AnyBlockingPopup();
        bool steady = false;
        for (int tries = 0; tries < 6 && !steady; tries++)
        {
            Expect(Serve(ready, 25), $"the FIGHT button on level {level}");
            Seconds(1f);
            steady = ready();
        }
        Expect(steady, $"the FIGHT button on level {level} stays free");
        Shot(shot, "board");
        var fight = Lc!.btn_start.GetComponentsInChildren<Button>().First();
        Tap(fight, $"FIGHT on level {level}");
        Expect(Until(() => Lc!.battle_started, 1), $"the battle on level {level} starts");
        double began = clock;
        Expect(Until(() => Lc!.winstatus != winstatus.none, 120), $"the end of the battle on level {level} ({Describe()})");
        if (level == 2 && !captures.Any(c => c.Name == "hits"))
        {
            // The window replays this timeline, so the moments can be picked once they are known.
            captures.Add(new Capture("hits", began + 6, 3));
            captures.Add(new Capture("death", clock - 1.5, 2.5));
        }
        outcomes.Add($"level {level}: {Lc!.winstatus}");
        Note($"battle over: {Lc!.winstatus}");
        lastWon = Lc!.winstatus == winstatus.win;
        return lastWon;
    }

    /// <summary>Buys what the coins allow (one of each kind at most) and merges equal units.</summary>
    private void Spend()
    {
        foreach (var pick in new Func<Button?>[] { () => Shop?.buy_human, () => Shop?.buy_animal, () => Shop?.buy_human, () => Shop?.buy_animal })
        {
            var b = pick();
            if (b == null || !b.gameObject.activeInHierarchy || !b.interactable) continue;
            int before = Lc!.allies.Count;
            Tap(b, "buy " + b.gameObject.name);
            Until(() => Lc!.allies.Count > before, 1);
            Serve(() => !AnyBlockingPopup(), 3);
            MergeEquals();
        }
    }

    private void MergeEquals()
    {
        for (int i = 0; i < 4; i++)
        {
            var pair = Lc!.allies.GroupBy(a => (a.animalType, a.evolution)).FirstOrDefault(g => g.Count() >= 2)?.Take(2).ToArray();
            if (pair == null) return;
            Drag(PointOnUnit(pair[1]), PointOnUnit(pair[0]), $"merge two {pair[0].animalType} {pair[0].evolution}");
            Until(() => false, 0.5f);
            Serve(() => !AnyBlockingPopup(), 4);
        }
    }

    private void Continue(string shot)
    {
        Expect(Serve(() => ContinueButton() != null, 15), "the result screen's continue");
        // The continue button grows into place; let it arrive.
        Seconds(0.9f);
        Shot(shot, "result", lastWon);
        if (lastWon && !captures.Any(c => c.Name == "result-arrow")) captures.Add(new Capture("result-arrow", clock - 0.4, 2.5));
        Tap(ContinueButton()!, "result: continue");
    }

    private static string Describe() =>
        $"started {Lc!.battle_started}, start shown {Shown(Lc.btn_start)}, tutorial done {Lc.tutorial?.CompleteTutorial()}, toasts [{string.Join("; ", NotiPopup.Shown.Select(t => t.text))}]; " + "allies: " + string.Join(", ", Lc!.allies.Select(a => $"{a.animalType} {a.evolution} at {a.transform.position}"))
        + "; enemies: " + string.Join(", ", Lc.enemies.Select(e => $"{e.name} at {e.transform.position}"));

    /// <summary>The result screen's continue (after a win or a late loss) or its early-loss twin.</summary>
    private static Button? ContinueButton()
    {
        if (OpenPopup<WinPopup>() is not WinPopup w) return null;
        foreach (var rt in new[] { w.btn_next, w.btn_next_lose_lv3 })
            if (rt != null && Shown(rt.gameObject) && rt.GetComponent<Button>() is Button b) return b;
        return null;
    }

    private static bool AnyBlockingPopup() =>
        EngineObject.FindObjectsOfType<Popup>().Any(p => p.IsOpen && p is not WinPopup);
}
