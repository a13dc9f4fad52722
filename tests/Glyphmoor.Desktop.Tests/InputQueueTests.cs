using System.Numerics;
using Glyphmoor.Desktop.Host;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Desktop.Tests;

/// <summary>
/// The input queue hands the engine one press or release a step, whatever arrived between two frames; the
/// router makes one pointer of the mouse, the fingers and a pen.
/// </summary>
public sealed class InputQueueTests
{
    private static readonly Vector2 A = new(100, 200), B = new(300, 400), C = new(500, 600);

    private static InputEvent E(string kind, Vector2 p = default) => kind switch
    {
        "down" => new InputEvent(0, InputKind.Down, p),
        "move" => new InputEvent(0, InputKind.Move, p),
        "up" => new InputEvent(0, InputKind.Up, p),
        _ => new InputEvent(0, InputKind.Key, default, Enum.Parse<GameKey>(kind)),
    };

    /// <summary>Everything queued at once (one frame's worth), then drained a step at a time: what each step told the engine.</summary>
    private static List<string> Steps(params InputEvent[] events)
    {
        var q = new InputQueue();
        foreach (var e in events) q.Add(e);
        var steps = new List<string>();
        for (int i = 0; i < 10 && q.Count > 0; i++)
        {
            var fed = new List<string>();
            q.FeedStep((p, down) => fed.Add($"{p.X:0},{p.Y:0}{(down ? "+" : "-")}"), k => fed.Add(k.ToString()));
            steps.Add(string.Join(" ", fed));
        }
        return steps;
    }

    public static TheoryData<string, InputEvent[], string[]> OneFrame => new()
    {
        // A tap: pressed in one step, released over itself in the next.
        { "tap", new[] { E("down", A), E("up", A) }, new[] { "100,200+", "100,200-" } },
        // A drag: pressed where it started, held where it ends, released there.
        { "drag", new[] { E("down", A), E("move", B), E("move", C), E("up", C) }, new[] { "100,200+", "300,400+ 500,600+", "500,600-" } },
        // A release reported away from the last motion still ends where it was let go.
        { "release elsewhere", new[] { E("down", A), E("up", B) }, new[] { "100,200+", "300,400+", "300,400-" } },
        // Two taps in one frame are two taps.
        { "double tap", new[] { E("down", A), E("up", A), E("down", B), E("up", B) }, new[] { "100,200+", "100,200-", "300,400+", "300,400-" } },
        // Hover motions go with the press that follows them; keys keep their place among the pointer's events.
        { "hover then press, keys", new[] { E("Confirm"), E("move", A), E("down", B), E("Back"), E("up", B) }, new[] { "Confirm 100,200- 300,400+", "Back 300,400-" } },
        // A release without a press, and a second press while down, are nothing.
        { "stray events", new[] { E("up", A), E("down", B), E("down", C), E("up", B) }, new[] { "300,400+", "300,400-" } },
    };

    [Theory]
    [MemberData(nameof(OneFrame))]
    public void Events_that_arrive_between_two_frames_are_fed_in_order_one_press_or_release_a_step(string what, InputEvent[] events, string[] expected)
    {
        Assert.True(expected.SequenceEqual(Steps(events)), $"{what}: got [{string.Join(" | ", Steps(events))}]");
    }

    [Fact]
    public void A_second_finger_is_ignored_while_the_first_is_down_and_the_mouse_while_a_finger_is()
    {
        var q = new InputQueue();
        var r = new PointerRouter(q, p => p);
        r.Finger(1, 10, InputKind.Down, A, 0);
        r.Finger(1, 11, InputKind.Down, B, 0);      // second finger: ignored
        r.Mouse(InputKind.Move, C, 0);              // the mouse while a finger is down: ignored
        r.Finger(1, 11, InputKind.Move, C, 0);
        r.Finger(1, 10, InputKind.Move, B, 0);
        r.Finger(1, 11, InputKind.Up, C, 0);
        r.Finger(1, 10, InputKind.Up, B, 0);
        r.Finger(1, 11, InputKind.Down, C, 0);      // now it is the only finger: it counts
        Assert.Equal(new[] { "Down 100,200", "Move 300,400", "Up 300,400", "Down 500,600" }, Drain(q));

        // And a finger is ignored while the mouse button is held.
        var q2 = new InputQueue();
        var r2 = new PointerRouter(q2, p => p);
        r2.Mouse(InputKind.Down, A, 0);
        r2.Finger(1, 1, InputKind.Down, B, 0);
        r2.Mouse(InputKind.Up, A, 0);
        r2.Mouse(InputKind.Up, A, 0);               // a second release: nothing to end
        Assert.Equal(new[] { "Down 100,200", "Up 100,200" }, Drain(q2));
    }

    [Fact]
    public void A_pad_stick_pushed_past_half_way_is_one_arrow_until_it_comes_back()
    {
        var q = new InputQueue();
        var r = new PointerRouter(q, p => p);
        foreach (var v in new[] { 0.3f, 0.6f, 0.9f, 0.4f, 0.7f, 0.1f, 0.8f, -0.2f, -0.9f }) r.Stick(1, 0, v, 0);
        r.Stick(1, 1, -0.8f, 0);
        r.Stick(1, 4, 1f, 0);                       // a trigger: not a direction
        Assert.Equal(new[] { "Key Right", "Key Right", "Key Left", "Key Up" }, Drain(q));
    }

    private static string[] Drain(InputQueue q)
        => q.Pending.Select(e => e.Kind == InputKind.Key ? $"Key {e.Key}" : $"{e.Kind} {e.Point.X:0},{e.Point.Y:0}").ToArray();
}

/// <summary>The queue feeding the real game headless: what one frame of real events does to buttons and units.</summary>
public sealed class InputQueueGameTests : IDisposable
{
    private readonly MemoryKeyValueStore store = new();
    private GameHost host = null!;

    public InputQueueGameTests()
    {
        AppRun.Reset();
        World.RethrowExceptions = true;
    }

    public void Dispose()
    {
        World.RethrowExceptions = false;
        AppRun.Reset();
        store.Dispose();
    }

    private void Run(InputQueue q, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            q.FeedStep((canvas, down) => Pointer.Feed(GameHost.CanvasToScreen(canvas), down), _ => { });
            host.Step();
        }
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_answers_the_consent_question()
    {
        host = new GameHost(new GameHostOptions { Store = store }).StartToGame();
        host.StepSeconds(1f);
        var yes = EngineObject.FindObjectsOfType<PopupGDPR>().Single().btn_yes!;
        var q = new InputQueue();
        var at = GameHost.CenterOf(yes.rectTransform);
        q.Add(new InputEvent(0, InputKind.Down, at));
        q.Add(new InputEvent(0, InputKind.Up, at));
        Run(q, 5);
        Assert.True(PopupGDPR.rate_gdpr, "the quick tap on 'yes' was lost");
    }

    [Fact]
    public void Esc_and_Enter_on_an_ad_wait_for_its_close_button_then_close_it()
    {
        store.SetInt("rate_gdpr", 1);
        store.SetInt("rate_gdpr_value", 1);
        store.SetInt(SavedProgress.LevelUnlockKey, 4);
        host = new GameHost(new GameHostOptions { Store = store }).StartToGame();
        var ads = HouseAdNetwork.Instance;
        Assert.True(host.RunUntil(() => ads.initialized, 10), "the ad network did not start");
        ads.LoadInterstitial();
        Assert.True(host.RunUntil(() => ads.interstitialReady, 10), "no interstitial loaded");
        ads.ShowInterstitial();
        var ad = ads.showing!;
        var q = new InputQueue();
        var keys = new KeyControls(q, () => 0, () => { });
        keys.Press(GameKey.Back);
        keys.Press(GameKey.Confirm);
        Run(q, 10);
        Assert.False(ad.btnClose.gameObject.activeInHierarchy);
        Assert.Same(ad, ads.showing);

        Assert.True(host.RunUntil(() => ad.btnClose.gameObject.activeInHierarchy, 10), "the close button never showed");
        keys.Press(GameKey.Back);
        Run(q, 10);
        Assert.True(ad.closed, "Esc did not close the ad once it could be closed");
        Assert.Null(ads.showing);
    }

    [Fact]
    public void A_drag_that_starts_and_ends_between_two_frames_still_merges()
    {
        store.SetInt("rate_gdpr", 1);
        store.SetInt("rate_gdpr_value", 1);
        store.SetInt(SavedProgress.LevelUnlockKey, 4);
        store.SetInt("animal_level", 15);
        store.SetInt("human_level", 15);
        var team = new current_team(new List<team_position> { new(animal_type.animal, evolution.e2, 6), new(animal_type.animal, evolution.e2, 8) });
        store.SetString(SavedProgress.TeamKey, PlainJson.ToJson(team));
        host = new GameHost(new GameHostOptions { Store = store }).StartToGame();
        host.StepSeconds(1.5f);
        var lc = LevelControl.instance!;
        Assert.Equal(2, lc.allies.Count);
        var grids = lc.grid.grids;
        var unit = lc.allies.Single(a => a.grid == grids[6]);
        var from = GameHost.CanvasPointOfWorld(unit.GetComponents<Collider>()[0].WorldCenter);
        var to = GameHost.CanvasPointOfWorld(grids[8].position);
        var q = new InputQueue();
        q.Add(new InputEvent(0, InputKind.Down, from));
        q.Add(new InputEvent(0, InputKind.Move, Vector2.Lerp(from, to, 0.5f)));
        q.Add(new InputEvent(0, InputKind.Move, to));
        q.Add(new InputEvent(0, InputKind.Up, to));
        Run(q, 10);
        host.StepSeconds(1f);
        var left = Assert.Single(lc.allies);
        Assert.Equal(evolution.e3, left.evolution);
    }
}
