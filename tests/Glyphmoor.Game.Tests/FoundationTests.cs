/*
 * Pins down the helpers the rest of the game builds on: short number forms and the pointer test in
 * Utils, the event bus, and four kinds of singleton. The number tests are plain input and output
 * tables. The others build small objects in the engine's static world, and advance it with
 * World.Tick where an effect needs a frame to show. Because that world, the event manager and the
 * singletons are shared, each class calls AppRun.Reset before and after a test.
 */
using System.Numerics;
using Glyphmoor.Engine;
using Glyphmoor.Game;
using TolvaSDK.Singleton;

namespace Glyphmoor.Game.Tests;

public class UtilsTests : IDisposable
{
    public UtilsTests() => AppRun.Reset();
    public void Dispose() => AppRun.Reset();

    /// <summary>
    /// Below 5,000 the digits stay; from there the number is cut, not rounded, to K, M or B, so
    /// 999,999 gives 999K. B is the largest unit, which is why 1234B appears, and at 10^15 the
    /// plain digits return, as they do for the negative number.
    /// </summary>
    [Theory]
    [InlineData(4999L, "4999")]
    [InlineData(5000L, "5K")]
    [InlineData(999999L, "999K")]
    [InlineData(1000000L, "1M")]
    [InlineData(999999999L, "999M")]
    [InlineData(1000000000L, "1B")]
    [InlineData(1234567890123L, "1234B")]
    [InlineData(1000000000000000L, "1000000000000000")]
    [InlineData(-7000L, "-7000")]
    [InlineData(long.MaxValue, "9223372036854775807")]
    public void Short_form_of_64_bit_numbers(long input, string expected) => Assert.Equal(expected, Utils.GetNumberAroundString(input));

    /// <summary>
    /// An int argument must follow the same limits as a long: 2147483647 is cut to 2B, and the
    /// smallest int keeps its digits and sign.
    /// </summary>
    [Theory]
    [InlineData(2147483647, "2B")]
    [InlineData(4999, "4999")]
    [InlineData(5000, "5K")]
    [InlineData(-2147483648, "-2147483648")]
    public void Short_form_of_32_bit_numbers(int input, string expected) => Assert.Equal(expected, Utils.GetNumberAroundString(input));

    /// <summary>
    /// The payout loses what the label hides: 12345 shows as 12K and pays 12000. The second check
    /// makes sure that cutting the amount leaves its label unchanged.
    /// </summary>
    [Theory]
    [InlineData(12345L, 12000L)]
    [InlineData(4999L, 4999L)]
    [InlineData(2500000L, 2000000L)]
    [InlineData(1999999999999L, 1999000000000L)]
    [InlineData(1000000000000001L, 1000000000000001L)]
    public void Payout_is_cut_to_the_shown_precision(long input, long expected)
    {
        Assert.Equal(expected, Utils.GetNumberAround(input));
        Assert.Equal(Utils.GetNumberAroundString(input), Utils.GetNumberAroundString(Utils.GetNumberAround(input)));
    }

    [Fact]
    public void Pointer_over_UI_only_above_a_raycast_target_on_the_UI_layer()
    {
        var canvas = UiFactory.Canvas("c", 0);
        var b = UiFactory.Button("b", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero, Color.red);
        World.Tick(0.016f);
        // A tick follows each feed before the question is asked. The point (540, 960) must fall
        // inside the 200 by 100 button at the canvas centre, and (10, 10) outside it.
        Pointer.Feed(new Vector2(540, 960), false);
        World.Tick(0.016f);
        Assert.True(Utils.IsPointerOverUIElement());
        Assert.Equal(Layers.NameToLayer("UI"), Utils.UILayer);
        Pointer.Feed(new Vector2(10, 10), false);
        World.Tick(0.016f);
        Assert.False(Utils.IsPointerOverUIElement());
    }
}

public class EventBusTests : IDisposable
{
    public EventBusTests() => AppRun.Reset();
    public void Dispose() => AppRun.Reset();

    private sealed class Listener : EventBehaviour
    {
        public int calls;
        public List<int> args = new();
        /// <summary>
        /// The method must stay public and keep its name, because a test below finds it with
        /// GetMethod("OnLevel").
        /// </summary>
        [Event(EventKey.LoadLevel)]
        public void OnLevel(int n) { calls++; args.Add(n); }
    }

    /// <summary>
    /// EventData takes its key from the attribute on the derived class; this one has it, and
    /// Unmarked lacks it so that its constructor throws.
    /// </summary>
    [Event(EventKey.Endgame)]
    private sealed class EndData : EventData { }
    private sealed class Unmarked : EventData { }

    [Fact]
    public void Active_behaviours_hear_their_keys_and_stop_when_deactivated()
    {
        var go = new GameObject("l");
        var l = go.AddComponent<Listener>();
        EventManager.Instance.Push(EventKey.LoadLevel, 4);
        EventManager.Instance.Push(EventKey.AssignPlayer);
        // The 5 is pushed while the object is inactive and must be lost, not delivered when the
        // object becomes active again.
        go.SetActive(false);
        EventManager.Instance.Push(EventKey.LoadLevel, 5);
        go.SetActive(true);
        EventManager.Instance.Push(EventKey.LoadLevel, 6);
        Assert.Equal(new[] { 4, 6 }, l.args);
    }

    [Fact]
    public void Double_registration_calls_twice_and_removing_a_stranger_does_nothing()
    {
        var go = new GameObject("l");
        var l = go.AddComponent<Listener>();
        var m = typeof(Listener).GetMethod("OnLevel")!;
        // AddComponent has already registered the method, so this adds a second entry and one push
        // makes two calls.
        EventManager.Instance.Listen(EventKey.LoadLevel, l, m);
        EventManager.Instance.Push(EventKey.LoadLevel, 1);
        Assert.Equal(2, l.calls);
        // A key it was not registered for, then a target that never registered: neither may touch
        // the two entries. The third removal takes out just one of them, so the next push adds a
        // single call, 2 + 1 = 3.
        EventManager.Instance.Remove(EventKey.CheckpointEndgame, l, m);
        EventManager.Instance.Remove(EventKey.LoadLevel, new object(), m);
        EventManager.Instance.Remove(EventKey.LoadLevel, l, m);
        EventManager.Instance.Push(EventKey.LoadLevel, 1);
        Assert.Equal(3, l.calls);
    }

    [Fact]
    public void A_failing_listener_stops_the_push_and_reaches_the_caller()
    {
        var l = new GameObject("l").AddComponent<Listener>();
        // OnLevel wants an int, so the call fails before its body runs and the count stays 0.
        Assert.ThrowsAny<Exception>(() => EventManager.Instance.Push(EventKey.LoadLevel, "not a number"));
        Assert.Equal(0, l.calls);
    }

    [Fact]
    public void Event_data_takes_its_key_from_its_attribute()
    {
        Assert.Equal(EventKey.Endgame, new EndData().message);
        Assert.Throws<InvalidOperationException>(() => new Unmarked());
    }

    [Fact]
    public void Pushing_LoadScene_starts_the_loader()
    {
        var host = new GameHost().StartToGame();
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        EventManager.Instance.Push(EventKey.LoadScene, 0);
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 0, 2));
    }
}

public class SingletonTests : IDisposable
{
    public SingletonTests() { AppRun.Reset(); World.RethrowExceptions = true; }
    public void Dispose() => AppRun.Reset();

    private sealed class Solo : SingletonBehivour<Solo> { }
    private sealed class Keeper : SingletonDontDestroy<Keeper> { }
    private sealed class Lasting : Korvex_PersistentSingleton<Lasting> { }
    private sealed class Plain : Korvex_Singleton<Plain> { }

    [Fact]
    public void Behaviour_singleton_duplicate_destroys_itself_only_after_a_read()
    {
        var first = new GameObject("a").AddComponent<Solo>();
        var early = new GameObject("b").AddComponent<Solo>();
        World.Tick(0.016f);
        Assert.True(early != null); // no read yet: both stay
        Assert.Same(first, Solo.Instance);
        // The read above made the first object the known instance, so one created from now on
        // gives way.
        var late = new GameObject("c").AddComponent<Solo>();
        World.Tick(0.016f);
        // The variable still holds a reference, so this is true only because a destroyed engine
        // object compares equal to null; Assert.Null looks at the reference and would not do.
        Assert.True(late == null);
        EngineObject.Destroy(first.gameObject);
        World.Tick(0.016f);
        Assert.Same(early, Solo.Instance); // a fresh lookup after the known one died
    }

    [Fact]
    public void DontDestroy_singleton_claims_and_survives_a_scene_load()
    {
        SceneManager.Register(7, "a", _ => { });
        var k = new GameObject("k").AddComponent<Keeper>();
        // Unlike Solo, Keeper needs no read of Instance before a duplicate goes; one tick is
        // enough.
        var dup = new GameObject("k2").AddComponent<Keeper>();
        World.Tick(0.016f);
        Assert.Same(k, Keeper.Instance);
        Assert.True(dup == null);
        // Scene 7 is registered with an empty builder, so the object can only still be there by
        // having outlived the load.
        SceneManager.LoadScene(7);
        Assert.True(k != null);
    }

    [Fact]
    public void Korvex_singletons_create_on_demand_and_only_the_persistent_one_lives_on()
    {
        SceneManager.Register(7, "a", _ => { });
        // No object of either type exists yet; reading Instance creates it.
        var lasting = Lasting.Instance;
        var plain = Plain.Instance;
        Assert.NotNull(lasting);
        SceneManager.LoadScene(7);
        Assert.True(lasting != null);
        Assert.True(plain == null);
        Assert.NotSame(plain, Plain.Instance); // a fresh object once the old one is gone
    }
}
