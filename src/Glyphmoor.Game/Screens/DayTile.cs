using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>Where a day of the daily reward's week stands: done, the one on offer, or still to come.</summary>
public enum DayState { Claimed, Today, Future }

/// <summary>
/// The look of one day tile of the daily reward: a done day wears a check and a quiet face, the day on
/// offer is bright, the days to come are dimmed. Only colours and the check change; the tile's button and
/// its amount are the popup's.
/// </summary>
public class DayTile : Behaviour
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public DayTile() { }

    public Image? face;
    public GameObject? check;
    /// <summary>The coin or gift picture, dimmed under the check and on days to come.</summary>
    public Image? icon;
    public List<Text> labels = new();
    /// <summary>The amount: gold on the quiet faces, white on the bright one (gold on orange does not read).</summary>
    public Text? amount;
    public Color amountColor = Color.Hex("#FFD54A");
    public Color claimedFace = Color.Hex("#5F7394");
    public Color todayFace = Color.Hex("#FF9F1C");
    public Color futureFace = Color.Hex("#4A90E2");
    public DayState state = DayState.Future;

    public void Show(DayState s)
    {
        state = s;
        if (face != null)
        {
            face.color = s switch { DayState.Claimed => claimedFace, DayState.Today => todayFace, _ => futureFace.WithAlpha(0.72f) };
            // The face's colour says the day's state; the button's own grey for "cannot be pressed" would hide it.
            var b = face.GetComponent<Button>();
            if (b != null) b.disabledTint = Color.white;
        }
        check?.SetActive(s == DayState.Claimed);
        if (icon != null) icon.color = icon.color.WithAlpha(s == DayState.Today ? 1f : s == DayState.Claimed ? 0.45f : 0.7f);
        if (amount != null) amount.color = s == DayState.Today ? Color.white : amountColor;
        foreach (var t in labels)
            if (t != null) t.color = t.color.WithAlpha(s == DayState.Future ? 0.9f : 1f);
    }
}

/// <summary>A soft pulse of a marker's size and glow, for ever, on real time (it keeps beating while the game is paused).</summary>
public class PulseGlow : Behaviour
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public PulseGlow() { }

    public Image? glow;
    public float seconds = 1.1f;
    public float grow = 22f;
    private System.Numerics.Vector2 rest;
    private float restAlpha;
    private float t;

    protected override void Awake()
    {
        var rt = transform as RectTransform;
        if (rt != null) rest = rt.sizeDelta;
        if (glow != null) restAlpha = glow.color.a;
    }

    protected override void Update()
    {
        t += GameTime.unscaledDeltaTime;
        float k = 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * t / seconds);
        if (transform is RectTransform rt) rt.sizeDelta = rest + new System.Numerics.Vector2(grow * k);
        if (glow != null) glow.color = glow.color.WithAlpha(restAlpha * (0.55f + 0.45f * k));
    }
}
