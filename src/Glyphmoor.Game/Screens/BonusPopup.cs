using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The battle bonus offered after a loss: extra hit points and extra damage for the next battle, each for
/// a rewarded video. Declining makes the next offer bigger; taking one starts the count again.
/// </summary>
public class BonusPopup : Popup
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public BonusPopup() { }

    static BonusPopup() => AppRun.OnReset(() => showtime = 0);

    public Text? txt_bonus_hp_percent, txt_bonus_damage_percent;
    /// <summary>The two offer panels, each with its video button.</summary>
    public GameObject? hp, damage;
    public float bonus_hp, bonus_damage;

    /// <summary>Showings since a bonus was last taken, in this run of the app.</summary>
    public static int showtime;

    public const float PanelShrinkSeconds = 0.5f;

    public override void Show(object? data)
    {
        base.Show(data);
        showtime += 1;
        int lv = (UIController.instace?.level_unlock ?? 0) + 1;
        float p = Offer(lv, showtime);
        bonus_hp = bonus_damage = p;
        if (txt_bonus_hp_percent != null) txt_bonus_hp_percent.text = Percent(p);
        if (txt_bonus_damage_percent != null) txt_bonus_damage_percent.text = Percent(p);
    }

    /// <summary>The offered fraction at level number <paramref name="lv"/> (1-based) on showing <paramref name="shown"/>.</summary>
    public static float Offer(int lv, int shown)
    {
        int column = shown <= 2 ? 0 : shown <= 4 ? 1 : 2;
        float[] row = lv <= 10 ? new[] { 0.5f, 0.8f, 1.2f }
            : lv <= 20 ? new[] { 0.2f, 0.4f, 0.5f }
            : new[] { 0.1f, 0.3f, 0.5f };
        return row[column];
    }

    /// <summary>The fraction as a whole percentage, "120%": the product is written with seven significant digits at most, so 1.2 × 100 shows no float noise.</summary>
    public static string Percent(float p) => PercentNumber(p) + "%";

    private static string PercentNumber(float p) => (p * 100f).ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>The hit-point bonus's video button.</summary>
    public void BonusHp() => Request(AdsAdapter.where.btn_bonus_hp, TookHp);

    /// <summary>The damage bonus's video button.</summary>
    public void BonusDamage() => Request(AdsAdapter.where.btn_bonus_power, TookDamage);

    private void Request(AdsAdapter.where where, Action granted)
    {
        var ads = AdsAdapter.instance;
        if (ads == null) { Failed(); return; }
        ads.ShowRewardedVideo(granted, Failed, UIController.instace?.level_unlock ?? 0, where);
    }

    private void TookHp()
    {
        if (!this) return;
        UIController.bonus_hp_percent = bonus_hp;
        LevelControl.instance?.BonusHp();
        showtime = 0;
        Shrink(hp, () => UIController.bonus_damage_percent > 0, "+" + PercentNumber(bonus_hp) + "% HP");
    }

    private void TookDamage()
    {
        if (!this) return;
        UIController.bonus_damage_percent = bonus_damage;
        LevelControl.instance?.BonusDamage();
        showtime = 0;
        Shrink(damage, () => UIController.bonus_hp_percent > 0, "+" + PercentNumber(bonus_damage) + "% Power");
    }

    /// <summary>Shrinks the taken panel away, then closes the popup when the other bonus is taken too, and says what was won.</summary>
    private void Shrink(GameObject? panel, Func<bool> otherTaken, string toast)
    {
        void Done()
        {
            if (!this) return;
            if (panel != null) panel.SetActive(false);
            if (otherTaken()) Hide();
            UIController.instace?.NotiPopup?.ShowNoti(toast, true);
        }
        if (panel == null) { Done(); return; }
        panel.transform.ScaleTo(0f, PanelShrinkSeconds).SetUpdate(true).OnComplete(Done);
    }

    private void Failed()
    {
        if (this) UIController.instace?.NotiPopup?.ShowNoti("Try again", false);
    }

    public override object? GallerySample()
    {
        Prefs.SetInt("level_unlock", 2);
        return null;
    }
}
