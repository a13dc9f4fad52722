using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// One floating "$" text above an enemy: it grows in (0.5 s, linear) while it rises 1.5 units (1.2 s), then
/// shrinks away (0.5 s) and hides. Hits come several times a second, so the motion is driven here rather
/// than by new tweens per hit.
/// </summary>
public sealed class FloatingCoinText : Behaviour
{
    public const float GrowSeconds = 0.5f, RiseSeconds = 1.2f, ShrinkSeconds = 0.5f;
    public const float FullScale = 0.015f, RiseHeight = 1.5f;

    private Text? text, mirror;
    private long total;
    /// <summary>Which side of the enemy the text rises on: -1 left, 0 over it, 1 right.</summary>
    public int lane;
    public const float LaneWidth = 0.55f;

    /// <summary>Still growing or rising: a new amount now joins this one.</summary>
    public bool Rising => gameObject.activeSelf && !shrinking && elapsed < RiseSeconds * 0.85f;

    /// <summary>Starts the text over with "$" and <paramref name="amount"/>.</summary>
    public void Show(long amount)
    {
        Show(BattleFx.CoinLabel(amount));
        total = amount;
    }

    /// <summary>Adds <paramref name="amount"/> to the total shown, with a little bump.</summary>
    public void Add(long amount)
    {
        total = Coins.Add(total, amount);
        var label = BattleFx.CoinLabel(total);
        chars = label.Length;
        if (text != null) text.text = label;
        if (mirror != null) mirror.text = label;
        bump = BumpSeconds;
    }

    private float bump;
    private const float BumpSeconds = 0.15f;
    private float elapsed;
    private bool shrinking;
    private float shrinkFrom;

    public static FloatingCoinText Of(Text text) => text.gameObject.GetComponent<FloatingCoinText>() ?? text.gameObject.AddComponent<FloatingCoinText>();

    /// <summary>Starts the text over with <paramref name="label"/>, whatever it was doing.</summary>
    public void Show(string label)
    {
        text ??= GetComponent<Text>();
        if (text == null) return;
        if (mirror == null && transform.childCount > 0) mirror = transform.GetChild(0).gameObject.GetComponent<Text>();
        text.text = label;
        if (mirror != null) mirror.text = label;
        Tweens.Kill(transform);
        gameObject.SetActive(true);
        transform.localScale = Vector3.Zero;
        ((RectTransform)transform).anchoredPosition = new Vector2(lane * LaneWidth, 0);
        elapsed = 0f;
        shrinking = false;
        lift = 0;
        lift = ClearOfOthers(label.Length);
        if (!live.Contains(this)) live.Add(this);
    }

    /// <summary>How far up the text starts, so it clears the rising totals of the enemies beside it.</summary>
    private float lift;
    private int chars;
    private static readonly List<FloatingCoinText> live = new();

    static FloatingCoinText() => AppRun.OnReset(() => live.Clear());

    /// <summary>
    /// Neighbouring enemies' totals rose from nearly the same spot on the screen and printed over each
    /// other ("$7K$4132"): a new one starts a line above any young one it would cover there.
    /// </summary>
    private float ClearOfOthers(int length)
    {
        chars = length;
        var cam = Camera.main;
        if (cam == null || EngineRun.Unseen) return 0;
        var sp = cam.WorldToScreenPoint(transform.position);
        if (sp.Z <= cam.nearClipPlane) return 0;
        // The canvas faces the screen: a unit of its height is a unit at that depth.
        float ppu = Screen.height / (2f * sp.Z * MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad));
        float h = LineHeight * ppu, y = sp.Y;
        live.RemoveAll(o => o == null || o.IsDestroyed);
        for (int pass = 0; pass < 4; pass++)
        {
            bool moved = false;
            foreach (var o in live)
            {
                if (o == this || !o.gameObject.activeInHierarchy || o.shrinking || o.elapsed > RiseSeconds * 0.6f) continue;
                var op = cam.WorldToScreenPoint(o.transform.position);
                float w = CharWidth * ((o.chars + length) / 2f + 1) * ppu;
                if (MathF.Abs(op.X - sp.X) >= w || MathF.Abs(op.Y - y) >= h) continue;
                y = op.Y + h;
                moved = true;
            }
            if (!moved) break;
        }
        return (y - sp.Y) / ppu;
    }

    /// <summary>A text's line height and the width of one character, in world units at full size.</summary>
    public const float LineHeight = 0.6f, CharWidth = 0.36f;

    protected override void Update()
    {
        elapsed += GameTime.deltaTime;
        var rt = (RectTransform)transform;
        if (!shrinking)
        {
            float grow = MathF.Min(elapsed / GrowSeconds, 1f);
            if (bump > 0) bump = MathF.Max(0, bump - GameTime.deltaTime);
            // Full grown it rises at that size: only a change is written (the text's matrices stay).
            transform.ChangeLocalScale(new Vector3(FullScale * grow * (1f + 0.3f * bump / BumpSeconds)));
            float rise = MathF.Min(elapsed / RiseSeconds, 1f);
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, lift + RiseHeight * Tweens.Evaluate(Ease.OutQuad, rise));
            if (elapsed >= RiseSeconds)
            {
                shrinking = true;
                shrinkFrom = transform.localScale.X;
                elapsed = 0f;
            }
            return;
        }
        if (elapsed >= ShrinkSeconds)
        {
            transform.localScale = Vector3.Zero;
            gameObject.SetActive(false);
            return;
        }
        transform.localScale = new Vector3(shrinkFrom * (1f - Tweens.Evaluate(Ease.OutQuad, elapsed / ShrinkSeconds)));
    }
}
