/*
 * Shows the new map popup by index and checks which picture is active, which index is kept in the
 * static map_index, and what is logged when no picture exists.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

public class NewMapPopupTests : IDisposable
{
    public NewMapPopupTests()
    {
        AppRun.Reset();
        Log.Capture = true;
    }

    public void Dispose() { AppRun.Reset(); Log.Reset(); }

    [Fact]
    public void Shows_the_map_by_index_and_remembers_it_for_the_run()
    {
        var host = PopupRig.Start();
        var popup = PopupRig.Ui.NewMapPopup;
        // Index 1 below needs at least two pictures.
        Assert.True(popup.maps.Count >= 2);
        popup.Show(1);
        host.Step();
        Assert.True(popup.maps[1].activeSelf);
        Assert.False(popup.maps[0].activeSelf);
        Assert.Equal(1, NewMapPopup.map_index);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(99)]
    public void An_index_without_a_picture_is_logged_and_keeps_the_last_index(int index)
    {
        var host = PopupRig.Start();
        var popup = PopupRig.Ui.NewMapPopup;
        // Starts from a value that neither row uses, so any overwrite by the rejected index would
        // show.
        NewMapPopup.map_index = 2;
        popup.Show(index);
        host.Step();
        Assert.Equal(2, NewMapPopup.map_index);
        Assert.Contains(PopupRig.Errors, e => e.Contains("new map popup"));
    }
}
