/*
 * Builds the lucky wheel popup once, as a closed tree of UI nodes, and returns the popup component
 * with its references filled in. Everything round hangs from one frame node: the rim, the bulbs
 * and the pointer stay still, while spokes, slots and hub are children of the wheel node and turn
 * with it. Positions on the circle use (sin a, cos a), which starts at the top and runs clockwise,
 * and matching rotations use -a. No rewards are decided here; the slots get their coin, key and
 * count nodes, and the popup reaches them through its reward list.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The lucky wheel as the game scene holds it. The ten slots sit in slot order clockwise from the top at
/// 36° steps, so a turn of 36 × (10 − k) + 1080 degrees clockwise brings slot k to rest under the pointer
/// at the top. Around the rim two rings of bulbs: the dim ones always, the bright ones in <c>light</c>.
/// </summary>
public static class LuckyWheelBuilder
{
    /// <summary>
    /// The angles below are written as 36 and 18 degrees, which fit only ten slots (10 × 36 = 360),
    /// so a change here needs those changed too.
    /// </summary>
    public const int Slots = 10;
    /// <summary>
    /// Slots are 210 tall and centred 270 from the hub, so they reach from 165 to 375 and stay
    /// inside the disc's radius of 390.
    /// </summary>
    public const float WheelSize = 780f, SlotRadius = 270f;
    private static readonly Color Rim = Color.Hex("#F5A623");
    /// <summary>
    /// Five colours over ten slots: slots k and k + 5 share one and lie opposite each other, and
    /// neighbours differ even where slot 9 meets slot 0.
    /// </summary>
    private static readonly Color[] SlotFaces = { Color.Hex("#E5484D"), Color.Hex("#4A90E2"), Color.Hex("#43B85C"), Color.Hex("#A96BD0"), Color.Hex("#F07AA6") };

    // Compiled once, quickly: runs once per scene load (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static LuckyWheelPopup Build(Transform parent)
    {
        var (popup, parts) = PopupFrame.Build<LuckyWheelPopup>(parent, "LUCKY WHEEL", new Vector2(980, 1400));
        var main = parts.main;

        var frame = UiFactory.Node("WheelFrame", main, new Vector2(0.5f, 0.55f), new Vector2(WheelSize + 60, WheelSize + 60));
        ((RectTransform)frame.transform).pivot = new Vector2(0.5f, 0.5f);
        var rim = frame.AddComponent<Image>();
        rim.color = Rim;
        // Half the side length turns the square into a circle, here 840 / 2 = 420; the disc below
        // does the same with 390.
        rim.cornerRadius = (WheelSize + 60) / 2;
        rim.outlineColor = HudTheme.Ink;
        rim.outlineWidth = 6;
        rim.shadowOffset = new Vector2(0, -14);
        rim.raycastTarget = false;

        // Bulbs round the rim: dim ones always there, every other one lit by the blinking light.
        var light = UiFactory.Node("light", frame.transform, new Vector2(0.5f, 0.5f), new Vector2(WheelSize + 60, WheelSize + 60));
        ((RectTransform)light.transform).pivot = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < 20; i++)
        {
            // Twenty bulbs stand 18° apart. Even ones fall on the slot centres (i = 2 gives 36°,
            // slot 1) and odd ones on the spokes, so the lit ring has one bulb per slot.
            float a = i * MathF.PI * 2 / 20;
            // The radius of 405 is the middle of the visible rim, between the disc's edge at 390
            // and the frame's at 420.
            var at = new Vector2(MathF.Sin(a), MathF.Cos(a)) * (WheelSize / 2 + 15);
            var dim = UiFactory.Image("bulb_" + i, frame.transform, new Vector2(0.5f, 0.5f), new Vector2(26, 26), at, Color.Hex("#FFF1C1").WithAlpha(0.55f), null, 13);
            dim.raycastTarget = false;
            // The light node already exists, so each dim bulb is moved to the front of the child
            // list; otherwise it would come after the lit bulb at the same spot.
            dim.transform.SetSiblingIndex(0);
            if (i % 2 == 0)
            {
                var lit = UiFactory.Image("lit_" + i, light.transform, new Vector2(0.5f, 0.5f), new Vector2(34, 34), at, Color.white, null, 17);
                lit.outlineColor = Color.Hex("#FFF59D");
                lit.outlineWidth = 6;
                lit.raycastTarget = false;
            }
        }

        var wheelNode = UiFactory.Node("wheel", frame.transform, new Vector2(0.5f, 0.5f), new Vector2(WheelSize, WheelSize));
        var wheel = (RectTransform)wheelNode.transform;
        // The wheel has to turn about its own centre; with any other pivot the disc would swing
        // out of the frame during a spin.
        wheel.pivot = new Vector2(0.5f, 0.5f);
        var disc = wheelNode.AddComponent<Image>();
        disc.color = Color.Hex("#3C4A9C");
        disc.cornerRadius = WheelSize / 2;
        disc.raycastTarget = false;
        for (int k = 0; k < Slots; k++)
        {
            // Spokes between the slots.
            float between = (k * 36 + 18) * MathF.PI / 180;
            // A spoke is 370 long and centred 195 from the hub, so it runs from 10 to 380: its
            // inner end lies under the hub and its outer end stops just short of the disc's edge.
            var spoke = UiFactory.Image("spoke_" + k, wheel, new Vector2(0.5f, 0.5f), new Vector2(8, WheelSize / 2 - 20), new Vector2(MathF.Sin(between), MathF.Cos(between)) * (WheelSize / 4), Color.Hex("#FFE08A"), null, 4);
            ((RectTransform)spoke.transform).pivot = new Vector2(0.5f, 0.5f);
            spoke.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -between);
            spoke.raycastTarget = false;
        }
        for (int k = 0; k < Slots; k++)
        {
            // Slot 3, for example, sits at 108° clockwise, about (257, -83) from the hub. A turn
            // of 36 × 7 + 1080 = 1332° is three full turns and 252°, and 108 + 252 = 360 puts it
            // at the top.
            float a = k * 36 * MathF.PI / 180;
            var slot = UiFactory.Node("slot_" + k, wheel, new Vector2(0.5f, 0.5f), new Vector2(170, 210), new Vector2(MathF.Sin(a), MathF.Cos(a)) * SlotRadius);
            var srt = (RectTransform)slot.transform;
            srt.pivot = new Vector2(0.5f, 0.5f);
            // Each slot reads outward from the hub.
            slot.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -a);
            var face = slot.AddComponent<Image>();
            face.color = SlotFaces[k % SlotFaces.Length];
            face.cornerRadius = 40;
            face.outlineColor = HudTheme.Ink.WithAlpha(0.6f);
            face.outlineWidth = 4;
            face.raycastTarget = false;
            var holder = UiFactory.Node("holder", slot.transform, new Vector2(0.5f, 0.5f), new Vector2(170, 210));
            var coin = UiFactory.Image("coin", holder.transform, new Vector2(0.5f, 0.62f), new Vector2(90, 90), Vector2.Zero, HudTheme.Gold, "coin");
            coin.raycastTarget = false;
            var key = UiFactory.Image("key", holder.transform, new Vector2(0.5f, 0.62f), new Vector2(90, 90), Vector2.Zero, HudTheme.Gold, "key");
            key.raycastTarget = false;
            // Coin and key share one place in the holder, so a slot starts out with the coin
            // showing and an empty count.
            key.gameObject.SetActive(false);
            var label = ResultScreenBuilder.Outlined(UiFactory.Label("count", holder.transform, new Vector2(0.5f, 0.2f), new Vector2(160, 60), Vector2.Zero, "", 46, Color.white));
            var look = slot.AddComponent<WheelSlotLook>();
            look.face = face;
            // Keeps the resting colour apart from the image, so it is still known after the face
            // is recoloured.
            look.normalFace = face.color;
            look.holder = holder.transform;
            // The list index must equal the slot number k, because k also fixes the angle at which
            // the slot comes to rest.
            popup.rewards_obj.Add(slot.transform);
        }
        // Added after spokes and slots, so it comes later in the wheel's child order and covers
        // the spokes' inner ends.
        var hub = UiFactory.Image("Hub", wheel, new Vector2(0.5f, 0.5f), new Vector2(150, 150), Vector2.Zero, Rim, "star");
        hub.raycastTarget = false;

        // The pointer at the top, pointing down into the wheel.
        var pointer = UiFactory.Image("Pointer", frame.transform, new Vector2(0.5f, 1f), new Vector2(130, 130), new Vector2(0, 10), Color.Hex("#E5484D"), "arrow");
        ((RectTransform)pointer.transform).pivot = new Vector2(0.5f, 0.5f);
        // A quarter turn clockwise, which makes an arrow drawn pointing right point down.
        pointer.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
        pointer.shadowOffset = new Vector2(0, -6);
        pointer.raycastTarget = false;

        var spin = UiFactory.Button<ButtonEffectLogic>("btn_spin", main, new Vector2(0.5f, 0.08f), new Vector2(520, 150), Vector2.Zero, HudTheme.AddCoin, "FREE SPIN", 62);
        spin.onClick.AddListener(() => popup.Spin(true));
        // Has the same anchor and size as btn_spin, so the two cover each other when both are
        // active; the popup is handed both objects below.
        var video = UiFactory.Button<ButtonEffectLogic>("btn_spin_video", main, new Vector2(0.5f, 0.08f), new Vector2(520, 150), Vector2.Zero, Color.Hex("#F5A623"));
        var icon = UiFactory.Image("Video", video.transform, new Vector2(0.2f, 0.5f), new Vector2(90, 90), Vector2.Zero, Color.white, "video");
        icon.raycastTarget = false;
        ResultScreenBuilder.Outlined(UiFactory.Label("Text", video.transform, new Vector2(0.62f, 0.5f), new Vector2(330, 110), Vector2.Zero, "SPIN", 64, Color.white));
        video.onClick.AddListener(popup.SpinVideo);

        popup.wheel = wheel;
        popup.light = light;
        popup.btn_spin = spin.gameObject;
        popup.btn_spin_video = video.gameObject;
        return popup;
    }
}
