using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The coin counter of the HUD. It shows the stored coin total twice (full digits and the short form),
/// counts its display towards a new total in fixed steps, and sends a burst of small coins from whatever
/// granted coins into its coin icon.
/// </summary>
public class PanelMoney : Behaviour
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public PanelMoney() { }

    public currency currency = currency.coin;
    /// <summary>The total in full digits; also the counting state, since every count starts from what is written here.</summary>
    public Text? txtCoin;
    /// <summary>The same total in the short form.</summary>
    public Text? txtCoinFake;
    /// <summary>The coin icon: the model the flying coins are copied from and the point they fly to.</summary>
    public GameObject? Coin;
    public int maxClone = 10;
    public float distance = 90f;
    public float maxDuration = 0.9f;
    public float minDuration = 0.5f;
    public Ease easeType = Ease.InBack;
    public Queue<GameObject> effectQueueCoin = new();

    public const float StepWait = 0.01f;

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Start() => StartRoutine(InitNextFrame());

    private IEnumerator InitNextFrame()
    {
        yield return null;
        Init();
    }

    /// <summary>Fills both texts from the stored total.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Init()
    {
        if (currency != currency.coin) return;
        ShowValue(StoredCoins());
    }

    // Through the balance's own reader, so the counter shows what the game spends: a count past the 64-bit
    // range is the largest balance there, and must not show as 0 here.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static long StoredCoins() => SavedProgress.long_coin;

    /// <summary>Counts the display to <paramref name="totalValue"/>, the new stored total; returns at once.</summary>
    public void CountCoin(long totalValue) => StartRoutine(IECountCoin(totalValue));

    public IEnumerator IECountCoin(long totalValue)
    {
        long value = ShownValue();
        long step = StepFor(Diff(totalValue, value));
        // One wait for every step: a wait re-arms each time it is yielded, and a count runs for many
        // frames with several counts at once while coins pour in.
        var pause = Wait.Seconds(StepWait);
        if (value < totalValue)
        {
            while (value < totalValue)
            {
                value = value > long.MaxValue - step ? long.MaxValue : value + step;
                // A step past the total is never shown: the panel must not flash coins the player lacks.
                ShowValue(Math.Min(value, totalValue));
                yield return pause;
            }
        }
        else if (value > totalValue)
        {
            while (value > totalValue)
            {
                value = value < long.MinValue + step ? long.MinValue : value - step;
                ShowValue(Math.Max(value, Math.Max(totalValue, 0)));
                yield return pause;
            }
        }
        // The last step may have gone past the target; the count ends on the total it was asked for,
        // which is what the store holds, so the panel never shows coins the player does not have.
        ShowValue(Math.Max(0, totalValue));
    }

    /// <summary>The difference between two totals, formed in single precision as the counter always has.</summary>
    public static long Diff(long totalValue, long shown) => (long)MathF.Abs((float)totalValue - (float)shown);

    /// <summary>The fixed step a count of <paramref name="diff"/> coins takes.</summary>
    public static long StepFor(long diff) => diff switch
    {
        >= 10_000_000_000 => 10_000_000_000,
        >= 1_000_000_000 => 1_000_000_000,
        >= 100_000_000 => 100_000_000,
        >= 10_000_000 => 1_000_000,
        >= 1_000_000 => 100_000,
        >= 100_000 => 10_000,
        >= 10_000 => 1_000,
        >= 1_000 => 200,
        >= 100 => 100,
        >= 10 => 10,
        _ => 1,
    };

    /// <summary>The number written in the full-digit text (0 when it holds none).</summary>
    public long ShownValue()
    {
        var text = txtCoin?.text;
        if (string.IsNullOrEmpty(text)) return 0;
        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ShowValue(long value)
    {
        if (txtCoin != null) txtCoin.text = value.ToString(CultureInfo.InvariantCulture);
        if (txtCoinFake != null) txtCoinFake.text = Utils.GetNumberAroundString(value);
    }

    /// <summary>Plays the coin sound and sends a burst of coins from <paramref name="posCollect"/> (world position) into the icon.</summary>
    public void Effect(Vector3 posCollect)
    {
        var sc = SoundControl.instance;
        if (sc != null) sc.PlayShot(sc.coin, 1f);
        Animated(posCollect);
    }

    private void Animated(Vector3 collectedPos)
    {
        SpawnEffect(collectedPos);
        Tweens.DelayedCall(0.2f, () =>
        {
            if (!this) return;
            var queue = effectQueueCoin;
            for (int i = 0; i < maxClone && queue.Count > 0; i++)
            {
                var copy = queue.Dequeue();
                if (!copy) continue;
                copy.SetActive(true);
                float dx = Rand.Fx.Range(-distance, distance);
                float dy = Rand.Fx.Range(-distance, distance);
                var scatter = collectedPos + new Vector3(dx, dy, 0);
                float flight = Rand.Fx.Range(minDuration, maxDuration);
                Tweens.DelayedCall(i * 0.05f, () =>
                {
                    if (!copy) return;
                    copy.transform.MoveTo(scatter, 0.2f).SetUpdate(true).OnComplete(() =>
                    {
                        if (!copy) return;
                        var target = Coin != null ? Coin.transform.position : transform.position;
                        copy.transform.MoveTo(target, flight).SetEase(easeType).SetUpdate(true)
                            .OnComplete(() => { if (copy) copy.SetActive(false); });
                    });
                }, true);
            }
        }, true);
    }

    private void SpawnEffect(Vector3 pos)
    {
        var fresh = new Queue<GameObject>();
        for (int i = 0; i < maxClone; i++)
        {
            var copy = CopyOfCoin();
            copy.transform.position = pos;
            copy.SetActive(false);
            fresh.Enqueue(copy);
        }
        effectQueueCoin.Clear();
        effectQueueCoin = fresh;
    }

    /// <summary>A copy of the coin icon's look, under the panel.</summary>
    private GameObject CopyOfCoin()
    {
        var go = new GameObject("CoinFx", true) { layer = Layers.NameToLayer("UI") };
        go.transform.SetParent(transform, false);
        var rt = (RectTransform)go.transform;
        var img = go.AddComponent<Image>();
        img.raycastTarget = false;
        if (Coin != null && Coin.transform is RectTransform src)
        {
            rt.sizeDelta = src.rect.size;
            var icon = Coin.GetComponent<Image>();
            if (icon != null)
            {
                img.sprite = icon.sprite;
                img.color = icon.color;
            }
        }
        else
        {
            rt.sizeDelta = new Vector2(64, 64);
            img.sprite = "coin";
            img.color = Color.Hex("#FFD54A");
        }
        return go;
    }
}
