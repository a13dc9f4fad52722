/*
 * Checks the gallery, which opens one screen of the game by name for viewing on its own.
 * Gallery.Open takes a host and an entry name, brings up the game scene, shows the entry and
 * returns false for a name it does not know. The tests cover the list of names, the look of an
 * opened popup over its backdrop, and the separation from normal play: popups do not open by
 * themselves and the host's own store is not written. Dispose resets the run but not the log, so
 * tests that capture log lines reset that themselves.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

public class GalleryTests : IDisposable
{
    public GalleryTests() => AppRun.Reset();
    public void Dispose() => AppRun.Reset();

    [Fact]
    public void The_list_holds_the_hud_the_toast_and_every_popup_of_the_hub()
    {
        var names = Gallery.Names;
        Assert.Contains("hud", names);
        Assert.Contains("hud-level12", names);
        Assert.Contains("toast", names);
        // Walks the hub's public Popup fields, so a popup added there needs a gallery entry of the
        // same name before this passes.
        foreach (var f in typeof(UIController).GetFields().Where(f => typeof(Popup).IsAssignableFrom(f.FieldType)))
            Assert.Contains(f.Name, names);
        // Open ignores case, as the level 12 test shows with HUD-LEVEL12, so two names differing
        // only in case would clash.
        Assert.Equal(names.Count, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
    }

    public static IEnumerable<object[]> PopupNames() =>
        typeof(UIController).GetFields().Where(f => typeof(Popup).IsAssignableFrom(f.FieldType)).Select(f => new object[] { f.Name });

    [Theory]
    [MemberData(nameof(PopupNames))]
    public void Each_popup_opens_alone_over_the_neutral_backdrop(string name)
    {
        using var host = new GameHost();
        Assert.True(Gallery.Open(host, name));
        var ui = UIController.instace!;
        var open = EngineObject.FindObjectsOfType<Popup>();
        // The hub holds many popups, so finding a single one means the rest are not active.
        var popup = Assert.Single(open);
        Assert.Same(typeof(UIController).GetField(name)!.GetValue(ui), popup);
        var backdrop = GameObject.Find("GalleryBackdrop");
        Assert.NotNull(backdrop);
        // One sibling index below the popup puts the backdrop straight behind it, with no other
        // element between them.
        Assert.Equal(popup.transform.GetSiblingIndex() - 1, backdrop!.transform.GetSiblingIndex());
    }

    public static IEnumerable<object[]> AllNames() => Gallery.Names.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_entry_opens_headless_without_an_error_line(string name)
    {
        Log.Capture = true;
        // Drops lines captured earlier, so that an error found below belongs to this entry.
        Log.ClearCaptured();
        try
        {
            using var host = new GameHost();
            Assert.True(Gallery.Open(host, name));
            host.StepSeconds(1f);
            Assert.DoesNotContain(Log.Captured, l => l.level == Log.Level.Error);
        }
        finally { Log.Reset(); }
    }

    [Fact]
    public void The_gallery_holds_back_the_automatic_popups()
    {
        using var host = new GameHost();
        Assert.True(Gallery.Open(host, "hud"));
        WinPopup.isWin = false;
        // Longer than the two seconds PopupRig allows for the daily reward and the lucky wheel to
        // open by themselves.
        host.StepSeconds(5f);
        Assert.Empty(EngineObject.FindObjectsOfType<Popup>());
        // Getting the default of -1 back shows that no login day was stored either.
        Assert.Equal(-1, Prefs.GetInt("login_day", -1));
    }

    [Fact]
    public void The_level_12_entry_prepares_its_store_before_the_scene()
    {
        using var host = new GameHost();
        Assert.True(Gallery.Open(host, "HUD-LEVEL12"));
        Assert.Equal(11, Prefs.GetInt("level_unlock"));
        Assert.Equal(2, Prefs.GetInt("key_count"));
        Assert.True(UIController.instace!.btn_add_coin!.activeSelf);
        Assert.Equal("12K", UIController.instace.PanelMoney.txtCoinFake!.text);
    }

    [Fact]
    public void A_gallery_run_never_writes_to_the_hosts_store()
    {
        // The host's store holds 3. The entry's own 11 must be visible through Prefs only, and the
        // key_count it prepares must not turn up here.
        var store = new MemoryKeyValueStore();
        store.SetInt("level_unlock", 3);
        using var host = new GameHost(new GameHostOptions { Store = store });
        Assert.True(Gallery.Open(host, "hud-level12"));
        Assert.Equal(11, Prefs.GetInt("level_unlock"));
        Assert.Equal(3, store.GetInt("level_unlock"));
        Assert.False(store.HasKey("key_count"));
    }

    [Fact]
    public void The_toast_entry_keeps_its_toast_up()
    {
        using var host = new GameHost();
        Assert.True(Gallery.Open(host, "toast"));
        host.StepSeconds(3f);
        Assert.True(UIController.instace!.NotiPopup.gameObject.activeSelf);
    }

    [Fact]
    public void Unknown_names_are_refused_with_an_error_line()
    {
        Log.Capture = true;
        Log.ClearCaptured();
        using var host = new GameHost();
        Assert.False(Gallery.Open(host, "no-such-screen"));
        Assert.Contains(Log.Captured, l => l.level == Log.Level.Error && l.text.Contains("no-such-screen"));
        Log.Reset();
    }

    [Fact]
    public void Added_entries_are_listed_and_open()
    {
        // The entry's action receives the hub and opens the popup itself; the backdrop must still
        // appear, as it does for the built-in popup entries.
        Gallery.Add(new Gallery.Entry("wheel-video-spin", "the wheel without a free spin", ui => ui.LuckyWheelPopup.Show(false)));
        Assert.Contains("wheel-video-spin", Gallery.Names);
        using var host = new GameHost();
        Assert.True(Gallery.Open(host, "wheel-video-spin"));
        Assert.True(UIController.instace!.LuckyWheelPopup.IsOpen);
        Assert.NotNull(GameObject.Find("GalleryBackdrop"));
    }
}
