using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The prize wheel: ten slots filled afresh on every opening (coins scaled to the recruit prices, keys,
/// and one purple jackpot that is never won), spun for free once per cooldown or after a video. The
/// wheel turns for two seconds and pays the slot that comes to rest under the pointer.
/// </summary>
public class LuckyWheelPopup : Popup
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public LuckyWheelPopup() { }

    static LuckyWheelPopup() => AppRun.OnReset(() => spin_at = 0);

    /// <summary>Game time of the last free spin; 0 at the start of the app.</summary>
    public static float spin_at;

    public List<LuckyReward> rewards = new();
    public RectTransform? wheel;
    public List<Text> txt_rewards = new();
    /// <summary>The ten slots in slot order; child 0 holds the coin icon (0), the key icon (1) and the label.</summary>
    public List<Transform> rewards_obj = new();
    public GameObject? light;
    public GameObject? btn_spin;
    public GameObject? btn_spin_video;
    public bool spin_completed;
    public int try_close;

    public static readonly Color JackpotColor = new(0.7019608f, 0.30980393f, 1f, 1f);
    public const float SpinSeconds = 2f, KeyFlightSeconds = 2f;

    /// <summary>The slot the current or last spin stops on; -1 before any spin.</summary>
    public int LastWinningSlot { get; private set; } = -1;

    /// <summary>Opens the wheel; <paramref name="data"/> is a boxed bool, true to offer the free spin.</summary>
    public override void Show(object? data)
    {
        base.Show(data);
        // Reopened while the wheel still turns (closed at the second try): pay that spin now, from the
        // slots it was won on, before the slots are drawn afresh.
        if (!spin_completed && wheel != null) wheel.KillTweens(true);
        StopAllRoutines();
        bool free = data is bool b && b;
        btn_spin?.SetActive(free);
        btn_spin_video?.SetActive(!free);
        spin_completed = true;
        rewards.Clear();
        FillSlots(rewards, Prefs.GetInt("level_unlock", 0), LevelLink.price_animal, LevelLink.price_human, rewards_obj.Count > 0 ? rewards_obj.Count : 10);

        txt_rewards.Clear();
        for (int i = 0; i < rewards.Count && i < rewards_obj.Count; i++)
        {
            var slot = rewards_obj[i];
            if (slot == null || slot.childCount == 0) continue;
            var holder = slot.GetChild(0);
            var r = rewards[i];
            slot.GetComponent<WheelSlotLook>()?.Mark(r.priority == 0);
            if (holder.childCount > 1)
            {
                holder.GetChild(0).gameObject.SetActive(r._type == LuckyReward.type.coin);
                holder.GetChild(1).gameObject.SetActive(r._type == LuckyReward.type.key);
            }
            var label = holder.GetComponentsInChildren<Text>(true).FirstOrDefault();
            if (label == null) continue;
            txt_rewards.Add(label);
            label.text = Utils.GetNumberAroundString(r.count);
            label.color = r.priority == 0 ? JackpotColor : SlotTextColor;
        }
        StartRoutine(IELighting());
    }

    /// <summary>The ordinary slot label colour (the jackpot's is purple).</summary>
    public Color SlotTextColor = Color.white;

    /// <summary>Fills <paramref name="n"/> slots: one in five a key slot, the first coin slot the jackpot.</summary>
    public static void FillSlots(List<LuckyReward> into, int levelUnlock, long priceAnimal, long priceHuman, int n = 10)
    {
        bool jackpotPlaced = false;
        for (int i = 0; i < n; i++)
        {
            int r = Rand.Range(0, 5);
            if (r == 0) into.Add(new LuckyReward(LuckyReward.type.key, Rand.Range(1, 4), 1));
            else if (!jackpotPlaced)
            {
                into.Add(new LuckyReward(LuckyReward.type.coin, Jackpot(levelUnlock), 0));
                jackpotPlaced = true;
            }
            else into.Add(new LuckyReward(LuckyReward.type.coin, (int)Math.Min(int.MaxValue, Coins.Times(CoinUnit(priceAnimal, priceHuman), Rand.Range(1, 5))), 1));
        }
    }

    public static int Jackpot(int levelUnlock) => levelUnlock switch
    {
        <= 4 => 5_000_000,
        <= 9 => 10_000_000,
        <= 14 => 20_000_000,
        _ => 100_000_000,
    };

    /// <summary>The smaller price in whole thousands, at least 50.</summary>
    public static long CoinUnit(long priceAnimal, long priceHuman)
    {
        static long Part(long price)
        {
            long p = Coins.Times((long)MathF.Truncate((float)price / 1000f), 1000);
            return p <= 50 ? 50 : p;
        }
        return Math.Min(Part(priceAnimal), Part(priceHuman));
    }

    /// <summary>The turn that brings slot <paramref name="k"/> of <paramref name="n"/> under the pointer: three turns and more.</summary>
    public static int SpinAngle(int k, int n) => 360 / n * (n - k) + 1080;

    public IEnumerator IELighting()
    {
        for (int i = 0; ; i++)
        {
            light?.SetActive(i % 2 == 0);
            yield return Wait.Seconds(1f);
        }
    }

    /// <summary>Starts a spin; ignored while one runs.</summary>
    public void Spin(bool freeSpin)
    {
        if (!spin_completed) return;
        int n = rewards.Count;
        if (n == 0 || !rewards.Exists(r => r.priority != 0))
        {
            Log.Error("lucky wheel: no slot can be won; spin ignored");
            return;
        }
        StopAllRoutines();
        var sc = SoundControl.instance;
        if (sc != null) sc.PlayShot(sc.wheel, 1f);
        spin_completed = false;

        int k;
        do k = Rand.Range(0, n); while (rewards[k].priority == 0);
        LastWinningSlot = k;
        var won = rewards[k];
        int angle = SpinAngle(k, n);
        Log.Debug(angle.ToString(System.Globalization.CultureInfo.InvariantCulture));

        if (wheel != null)
        {
            wheel.KillTweens();
            wheel.localRotation = Quaternion.Identity;
            wheel.RotateBy(new Vector3(0, 0, -1), angle, SpinSeconds).SetEase(Ease.Linear).OnComplete(() => Payout(k, won));
        }
        else Tweens.DelayedCall(SpinSeconds, () => Payout(k, won), false);

        if (freeSpin) spin_at = GameTime.time;
        UIController.instace?.WheelCountdown();
        btn_spin?.SetActive(false);
    }

    private void Payout(int k, LuckyReward r)
    {
        using var action = Prefs.BeginAction();
        if (!this) return;
        spin_completed = true;
        Log.Debug(string.Format("claim {0} | {1}", r.count, r._type));
        btn_spin_video?.SetActive(true);
        var ui = UIController.instace;
        var holder = k < rewards_obj.Count && rewards_obj[k] != null && rewards_obj[k].childCount > 0 ? rewards_obj[k].GetChild(0) : null;

        if (r._type == LuckyReward.type.key)
        {
            var keyIcon = holder != null && holder.childCount > 1 ? holder.GetChild(1) : null;
            var target = ui?.GetKey();
            ui?.AddKeyData();
            if (keyIcon != null && holder != null)
            {
                var copy = CopyIcon(keyIcon, holder);
                copy.transform.rotation = Quaternion.Identity;
                copy.transform.localScale = new Vector3(0.3f);
                var to = target != null ? target.position : copy.transform.position;
                copy.transform.MoveTo(to, KeyFlightSeconds).SetEase(Ease.Linear).OnComplete(() =>
                {
                    UIController.instace?.AddKeyUI();
                    if (copy) copy.SetActive(false);
                });
            }
            else ui?.AddKeyUI();
            var sc = SoundControl.instance;
            if (sc != null) sc.PlayShot(sc.coin, 1f);
        }
        else if (ui != null)
        {
            Coins.Credit(r.count);
            if (ui.PanelMoney != null)
            {
                ui.PanelMoney.CountCoin(ui.long_coin);
                var coinIcon = holder != null && holder.childCount > 0 ? holder.GetChild(0) : transform;
                ui.PanelMoney.Effect(coinIcon.position);
            }
        }
        // Closed during the spin (the second close is allowed): paid all the same, no lights to blink.
        if (isActiveAndEnabled) StartRoutine(IELighting());
    }

    /// <summary>A copy of a slot's key icon (its look and size) under <paramref name="parent"/>, at the icon's place.</summary>
    private static GameObject CopyIcon(Transform icon, Transform parent)
    {
        var go = new GameObject(icon.name + " (flying)", true) { layer = icon.gameObject.layer };
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        if (icon is RectTransform src)
        {
            rt.sizeDelta = src.rect.size;
            rt.anchorMin = src.anchorMin;
            rt.anchorMax = src.anchorMax;
            rt.pivot = src.pivot;
            rt.anchoredPosition = src.anchoredPosition;
        }
        var img = go.AddComponent<Image>();
        img.raycastTarget = false;
        var from = icon.GetComponent<Image>();
        if (from != null)
        {
            img.sprite = from.sprite;
            img.color = from.color;
        }
        else img.sprite = "key";
        return go;
    }

    public void SpinVideo()
    {
        var ui = UIController.instace;
        Action onFail = () => UIController.instace?.NotiPopup?.ShowNoti("Watch failed, try again!", false);
        var ads = AdsAdapter.instance;
        if (ads == null) { onFail(); return; }
        ads.ShowRewardedVideo(() => { if (this) Spin(false); }, onFail, ui != null ? ui.level_unlock : 0, AdsAdapter.where.btn_spin_by_video);
    }

    /// <summary>The close control: the first close during a spin in the popup's life is refused.</summary>
    public override void Hide()
    {
        if (!spin_completed && try_close <= 0)
        {
            try_close = 1;
            return;
        }
        base.Hide();
    }

    public override object? GallerySample()
    {
        LevelLink.price_animal = 4500;
        LevelLink.price_human = 12300;
        return true;
    }
}
