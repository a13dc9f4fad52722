/*
 * Builds the settings popup from a shared frame, then adds three switch rows and a version line.
 * Each row wires its button to a toggle method of the popup and returns the button's transform,
 * which the popup keeps to reach the on and off faces beneath it. The rows show "on" when built;
 * no saved setting is read here.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;
using static Glyphmoor.Game.PopupPartsBuilder;

namespace Glyphmoor.Game;

/// <summary>The settings popup: three rows, each a label and an on/off switch (child 0 on, child 1 off), and the game's version under them.</summary>
public static class SettingPopupBuilder
{
    // Compiled once, quickly: runs once per scene load (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static SettingPopup Build(Transform parent)
    {
        var (popup, parts) = PopupFrame.Build<SettingPopup>(parent, "SETTINGS", new Vector2(860, 800));
        var main = parts.main.transform;
        popup.sound = Row("sound", main, 0, "Sound", popup.Sound);
        popup.music = Row("music", main, 1, "Music", popup.Music);
        popup.vibrate = Row("vibrate", main, 2, "Vibration", popup.Vibrate);
        var version = UiFactory.Label("Version", main, new Vector2(0.5f, 1f), new Vector2(740, 60), new Vector2(0, -735), AppVersion.Line(), 32, HudTheme.Ink.WithAlpha(0.6f));
        version.alignment = TextAnchor.MiddleCenter;
        return popup;
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static Transform Row(string name, Transform main, int index, string caption, Action toggle)
    {
        // Rows start at -150, -350 and -550; cards 170 tall leave gaps of 30. A fourth would start
        // at -750 and run into the version line at -735.
        var card = CardPanel("Row_" + name, main, new Vector2(0.5f, 1f), new Vector2(740, 170), new Vector2(0, -150 - index * 200));
        var label = UiFactory.Label("Label", card.transform, new Vector2(0f, 0.5f), new Vector2(400, 100), new Vector2(40, 0), caption, 60, HudTheme.Ink);
        label.alignment = TextAnchor.MiddleLeft;
        var sw = UiFactory.Button<ButtonEffectLogic>(name, card.transform, new Vector2(1f, 0.5f), new Vector2(230, 110), new Vector2(-30, 0), Color.clear);
        // The button is only a clear click area, so its own outline and shadow are removed and the
        // track draws the switch.
        var face = sw.GetComponent<Image>()!;
        face.outlineWidth = 0;
        face.shadowOffset = Vector2.Zero;
        // The order matters: "on" must be created first to become child 0.
        Switch("on", sw.transform, true);
        Switch("off", sw.transform, false).SetActive(false);
        sw.onClick.AddListener(toggle);
        return sw.transform;
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static GameObject Switch(string name, Transform parent, bool on)
    {
        var track = UiFactory.Image(name, parent, new Vector2(0.5f, 0.5f), new Vector2(220, 104), Vector2.Zero, on ? HudTheme.AddCoin : Color.Hex("#A3A6B5"), null, 52);
        track.outlineColor = HudTheme.Ink;
        track.outlineWidth = 5;
        track.raycastTarget = false;
        // The knob rests 8 inside the right end for on and the left end for off, with the word on
        // the free side. Its radius of 44 is half of 88, which makes it round.
        var knob = UiFactory.Image("Knob", track.transform, new Vector2(on ? 1f : 0f, 0.5f), new Vector2(88, 88), new Vector2(on ? -8 : 8, 0), Color.white, null, 44);
        knob.raycastTarget = false;
        knob.shadowOffset = new Vector2(0, -4);
        Outlined("Text", track.transform, new Vector2(on ? 0.3f : 0.7f, 0.5f), new Vector2(110, 70), Vector2.Zero, on ? "ON" : "OFF", 40, Color.white, 3);
        return track.gameObject;
    }
}
