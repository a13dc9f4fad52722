/*
 * Opens gallery entries by name and checks that the matching popup is up in the state prepared for
 * it. Gallery.Open builds the state inside a fresh host and runs it for the given time. The popup
 * is then reached through the static UIController, so a test that uses two hosts has to reset the
 * app between them.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

/// <summary>The result screen and the reward popups open alone from the gallery, in each prepared state.</summary>
public class ResultGalleryTests : IDisposable
{
    public ResultGalleryTests() => AppRun.Reset();
    public void Dispose() => AppRun.Reset();

    [Theory]
    [InlineData("WinPopup", "WinPopup")]
    [InlineData("result-win", "WinPopup")]
    [InlineData("result-lose", "WinPopup")]
    [InlineData("result-lose-level2", "WinPopup")]
    [InlineData("LuckyBoxPopup", "LuckyBoxPopup")]
    [InlineData("lucky-box-opened", "LuckyBoxPopup")]
    [InlineData("DailyRewardPopup", "DailyRewardPopup")]
    [InlineData("daily-day10", "DailyRewardPopup")]
    [InlineData("daily-claimed", "DailyRewardPopup")]
    [InlineData("LuckyWheelPopup", "LuckyWheelPopup")]
    [InlineData("wheel-video", "LuckyWheelPopup")]
    [InlineData("wheel-spinning", "LuckyWheelPopup")]
    public void Each_entry_opens_its_popup(string entry, string field)
    {
        // Disposed at the end of the case, before the class resets the static state.
        using var host = new GameHost();
        World.RethrowExceptions = true;
        // The result screen waits 0.7 s before it grows in.
        Assert.True(Gallery.Open(host, entry, 1.2f));
        // The field is looked up by name at run time, so renaming it in UIController breaks the
        // row, not the build.
        var popup = (Popup)typeof(UIController).GetField(field)!.GetValue(UIController.instace)!;
        Assert.True(popup.IsOpen);
        // Compared to two decimals: by now the opening animation must have settled at full size.
        Assert.Equal(1f, popup.main!.localScale.X, 2);
    }

    [Fact]
    public void The_after_battle_entry_ends_on_the_result_screen()
    {
        using var host = new GameHost();
        World.RethrowExceptions = true;
        Assert.True(Gallery.Open(host, "result-after-battle"));
        // The entry only starts the battle; the result screen has to come from the fight itself,
        // within 120 simulated seconds.
        Assert.True(LevelControl.instance!.battle_started);
        Assert.True(host.RunUntil(() => UIController.instace!.WinPopup.IsOpen, 120), "no result screen");
        Assert.True(WinPopup.isWin);
    }

    [Fact]
    public void The_prepared_states_show_what_their_names_say()
    {
        using (var host = new GameHost())
        {
            Assert.True(Gallery.Open(host, "result-lose", 1.2f));
            var w = UIController.instace!.WinPopup;
            Assert.Equal(7f, w.x10Coin); // 4 for level 8, 3 for the third loss
            Assert.True(w.lose_obj!.activeSelf);
        }
        // The first host is already disposed here. The reset then clears the statics, so the key
        // count checked below comes from the second entry.
        AppRun.Reset();
        using (var host = new GameHost())
        {
            Assert.True(Gallery.Open(host, "lucky-box-opened"));
            Assert.Equal(1, LuckyBoxPopup.key_count);
            // Two boxes are open, showing a coin image each, and one key is left.
            Assert.Equal(2, UIController.instace!.LuckyBoxPopup.coinImg.Count(c => c.activeSelf));
        }
    }
}
