using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The new-ally popup, opened after a merge reaches a tier for the first time: the new unit's picture,
/// damage and hit points, and a coin offer for a rewarded video. It stays open after the reward.
/// </summary>
public class NewLevelPopup : Popup
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public NewLevelPopup() { }

    public AnimalLevelData? AnimalLevelData;
    public Text? txt_damage, txt_hp;
    /// <summary>One picture per tier of each kind, indexed by tier.</summary>
    public List<GameObject> animals = new(), humans = new();
    public Text? txt_add_coin;
    public long coin_add_video;

    /// <summary>How long after opening the offer is priced: the merge has recomputed the prices by then.</summary>
    public const float OfferDelay = 0.5f;
    public const int OfferFactor = 20;

    private Tween? offer;

    /// <summary><paramref name="data"/>: the unit kind (0 melee, 1 ranged) and tier index, as a list of two ints.</summary>
    public override void Show(object? data)
    {
        base.Show(data);
        if (!TryRead(data, out int kind, out int tier))
        {
            Log.Error($"new ally popup: expected a kind and a tier, got '{data}'; showing no unit");
            kind = -1;
            tier = -1;
        }
        foreach (var a in animals) a?.SetActive(false);
        foreach (var h in humans) h?.SetActive(false);
        var pictures = kind == 1 ? humans : animals;
        if (tier >= 0 && tier < pictures.Count) pictures[tier]?.SetActive(true);

        var table = AnimalLevelData == null ? null : kind == 1 ? AnimalLevelData.human_levels : AnimalLevelData.animal_levels;
        if (table != null && tier >= 0 && tier < table.Count)
        {
            if (txt_damage != null) txt_damage.text = Utils.GetNumberAroundString(table[tier].damage);
            if (txt_hp != null) txt_hp.text = Utils.GetNumberAroundString(table[tier].hp);
        }
        else if (kind >= 0) Log.Error($"new ally popup: no stats for kind {kind} tier {tier}");

        offer?.Kill();
        offer = Tweens.DelayedCall(OfferDelay, PriceOffer, true);
    }

    private static bool TryRead(object? data, out int kind, out int tier)
    {
        kind = tier = 0;
        if (data is not System.Collections.IList list || list.Count < 2) return false;
        if (list[0] is not int k || list[1] is not int t) return false;
        kind = k;
        tier = t;
        return true;
    }

    /// <summary>The offer for the current prices: twenty times the dearer recruit, rounded as shown.</summary>
    public static long OfferFor(long priceAnimal, long priceHuman) => Utils.GetNumberAround(Coins.Times(Math.Max(priceAnimal, priceHuman), OfferFactor));

    private void PriceOffer()
    {
        if (!this) return;
        var lc = LevelControl.instance;
        coin_add_video = lc != null ? OfferFor(lc.price_animal, lc.price_human) : 0;
        if (txt_add_coin != null) txt_add_coin.text = Utils.GetNumberAroundString(coin_add_video);
    }

    /// <summary>The watch-video button.</summary>
    public void ShowAddCoin()
    {
        var ui = UIController.instace;
        var ads = AdsAdapter.instance;
        if (ads == null) { Failed(); return; }
        ads.ShowRewardedVideo(Granted, Failed, ui != null ? ui.level_unlock : 0, AdsAdapter.where.btn_buy_coin_new_ally_popup);
    }

    private void Granted()
    {
        using var action = Prefs.BeginAction();
        if (!this) return;
        var ui = UIController.instace;
        if (ui != null)
        {
            Coins.Credit(coin_add_video);
            if (ui.PanelMoney != null)
            {
                ui.PanelMoney.CountCoin(ui.long_coin);
                if (txt_add_coin != null) ui.PanelMoney.Effect(txt_add_coin.transform.position);
            }
        }
        LevelControl.instance?.UpdateButtonBuy();
    }

    private void Failed()
    {
        if (this) UIController.instace?.NotiPopup?.ShowNoti("Try again!", false);
    }

    public override void Hide()
    {
        base.Hide();
        offer?.Kill();
        offer = null;
        UIController.instace?.btn_dictionary?.Play("btn_dictionary");
    }

    protected override void OnDestroy() => offer?.Kill();

    public override object? GallerySample() => new List<int> { 1, 4 };
}
