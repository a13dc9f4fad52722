/*
 * Checks what the pointer reports after each tick when script events are fed by clock time through
 * a halving conversion.
 */
using System.Numerics;
using Glyphmoor.Desktop.Host;
using Glyphmoor.Engine;

namespace Glyphmoor.Desktop.Tests;

public class ScriptedPointerTests
{
    public ScriptedPointerTests() { EngineRun.Reset(); }

    [Fact]
    public void A_scripted_tap_inside_one_frame_is_a_press_and_a_release_at_the_scaled_point()
    {
        var feeder = new ScriptedPointer(InputScript.Parse("0.1 down 540 960\n0.12 up\n0.5 down 100 100\n0.6 move 200 300"));
        Func<Vector2, Vector2> half = p => p * 0.5f;

        // The events at 0.1 and 0.12 are both due by 0.15, so one tick must report both edges
        // while held is already false.
        feeder.Feed(0.15, half);
        World.Tick(0.15f);
        Assert.True(Pointer.pressed);
        Assert.True(Pointer.released);
        Assert.False(Pointer.held);
        Assert.Equal(new Vector2(270, 480), Pointer.position);

        feeder.Feed(0.55, half);
        World.Tick(0.4f);
        Assert.True(Pointer.pressed && Pointer.held);
        // Only the move is new here.
        feeder.Feed(0.65, half);
        World.Tick(0.1f);
        Assert.True(Pointer.held && !Pointer.pressed);
        Assert.Equal(new Vector2(100, 150), Pointer.position);
    }
}
