/*
 * Plays a written input script against a real canvas and button, so that parsing, the
 * canvas-to-screen conversion and the hit test are checked together by one click count.
 */
using System.Numerics;
using Glyphmoor.Desktop.Host;
using Glyphmoor.Engine;

namespace Glyphmoor.Desktop.Tests;

public class ScriptedClickTests
{
    public ScriptedClickTests() { EngineRun.Reset(); }

    [Fact]
    public void A_scripted_tap_in_canvas_units_clicks_the_button_under_it_in_a_half_size_window()
    {
        // Anchors (0.5, 0.25) put the centre at canvas (540, 480), so the canvas is 1080 by 1920
        // and this window is half of it.
        Screen.width = 540; Screen.height = 960;
        var canvas = new GameObject("Canvas", true) { layer = Layers.NameToLayer("UI") };
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        var go = new GameObject("FIGHT", true) { layer = Layers.NameToLayer("UI") };
        go.transform.SetParent(canvas.transform, false);
        ((RectTransform)go.transform).Place(new Vector2(0.5f, 0.25f), new Vector2(400, 160), Vector2.Zero);
        go.AddComponent<Image>();
        int clicks = 0;
        go.AddComponent<Button>().onClick.AddListener(() => clicks++);
        World.Tick(0.016f);

        // The button's centre is at canvas (540, 480); a tap beside it must not count.
        var feeder = new ScriptedPointer(InputScript.Parse("0.1 down 540 480\n0.2 up\n0.3 down 540 1500\n0.4 up"));
        double clock = 0;
        // Thirty steps of 0.02 bring the clock to 0.6, past the last event at 0.4.
        for (int i = 0; i < 30; i++)
        {
            clock += 0.02;
            feeder.Feed(clock, Glyphmoor.Game.GameHost.CanvasToScreen);
            World.Tick(0.02f);
        }
        Assert.Equal(1, clicks);
    }
}
