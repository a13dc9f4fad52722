using System.Numerics;
using Glyphmoor.Desktop.Host;
using SDL;
using static SDL.SDL3;

namespace Glyphmoor.Desktop.Tests;

/// <summary>
/// The window's own event path, below what xdotool can reach: a game controller (the window library's
/// virtual one, reported as a real one is) and a touch screen's fingers come out of the window's queue as
/// the game's keys and its one pointer.
/// </summary>
public sealed unsafe class WindowEventTests : IClassFixture<DisplayFixture>
{
    private const int W = 270, H = 480;
    private readonly XvfbDisplay display;

    public WindowEventTests(DisplayFixture f) => display = f.Display;

    [WindowFact]
    public void A_pads_buttons_and_stick_and_a_touch_screens_fingers_reach_the_game_through_the_window()
    {
        HiddenWindow.Open(display, W, H, "event test");
        var window = HiddenWindow.Current!;
        SDL_Joystick* joystick = null;
        SDL_JoystickID id = 0;
        try
        {
            var q = new InputQueue();
            var router = new PointerRouter(q, p => p);
            window.PollEvents(router);
            int before = q.Count;

            // A hidden window never has the keyboard's focus, and the pad's buttons are only the focused
            // window's: this test's window takes them anyway.
            SDL_SetHint(SDL_HINT_JOYSTICK_ALLOW_BACKGROUND_EVENTS, "1");
            // A pad with every gamepad button and axis, so its numbers are the gamepad's own.
            SDL_INIT_INTERFACE(out SDL_VirtualJoystickDesc desc);
            desc.type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD;
            desc.nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT;
            desc.naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT;
            desc.button_mask = (1u << desc.nbuttons) - 1;
            desc.axis_mask = (1u << desc.naxes) - 1;
            id = SDL_AttachVirtualJoystick(&desc);
            if (id == 0) WindowTest.Skip("no virtual game controller: " + SDL_GetError());
            joystick = SDL_OpenJoystick(id);
            Assert.True(joystick != null, SDL_GetError());
            window.PollEvents(router);
            foreach (var b in new[] { SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST })
            {
                SDL_SetJoystickVirtualButton(joystick, (int)b, true);
                window.PollEvents(router);
                SDL_SetJoystickVirtualButton(joystick, (int)b, false);
                window.PollEvents(router);
            }
            // The stick pushed right, held, and let back: one arrow.
            foreach (short v in new short[] { 30000, 32000, 0 })
            {
                SDL_SetJoystickVirtualAxis(joystick, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, v);
                window.PollEvents(router);
            }

            // Fingers report 0..1 across the window; a second one while the first is down is ignored.
            Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 10, 0.5f, 0.25f);
            Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 11, 0.1f, 0.9f);
            Finger(SDL_EventType.SDL_EVENT_FINGER_MOTION, 11, 0.2f, 0.9f);
            Finger(SDL_EventType.SDL_EVENT_FINGER_MOTION, 10, 0.5f, 0.5f);
            Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 11, 0.2f, 0.9f);
            Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 10, 0.5f, 0.5f);
            window.PollEvents(router);

            var got = q.Pending.Skip(before).Select(e => e.Kind == InputKind.Key ? e.Key.ToString() : $"{e.Kind} {e.Point.X:0},{e.Point.Y:0}").ToArray();
            float px = window.PixelWidth, py = window.PixelHeight;
            Assert.Equal(new[]
            {
                "Confirm", "Fight", "Down", "Back", "Right",
                $"Down {px * 0.5f:0},{py * 0.25f:0}", $"Move {px * 0.5f:0},{py * 0.5f:0}", $"Up {px * 0.5f:0},{py * 0.5f:0}",
            }, got);
        }
        finally
        {
            if (joystick != null) SDL_CloseJoystick(joystick);
            if (id != 0) SDL_DetachVirtualJoystick(id);
            SDL_ResetHint(SDL_HINT_JOYSTICK_ALLOW_BACKGROUND_EVENTS);
            HiddenWindow.Close();
        }
    }

    private static void Finger(SDL_EventType type, ulong finger, float x, float y)
    {
        var e = new SDL_Event();
        e.tfinger.type = type;
        e.tfinger.timestamp = SDL_GetTicksNS();
        e.tfinger.touchID = (SDL_TouchID)1;
        e.tfinger.fingerID = (SDL_FingerID)finger;
        e.tfinger.x = x;
        e.tfinger.y = y;
        e.tfinger.pressure = 1;
        Assert.True(SDL_PushEvent(&e), SDL_GetError());
    }
}
