using System.Globalization;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// A coin pack of the shop, paid for with rewarded videos: watch <see cref="videos"/> of them and the pack's
/// coins are added. The amount follows the recruit prices the way the home screen's add-coin video does
/// (<see cref="UIController.AddCoinReward"/>), times <see cref="times"/>, cut to what its label shows, so a
/// video here is worth about what a video is worth anywhere else in the game. The videos watched towards a
/// pack are counted for the run of the app, like the wheel's cooldown.
/// </summary>
public class ShopPack : Behaviour
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public ShopPack() { }

    static ShopPack() => AppRun.OnReset(() => watched.Clear());

    /// <summary>Videos watched towards each pack in this run, by pack name.</summary>
    private static readonly Dictionary<string, int> watched = new();

    public string pack = "";
    public int videos = 1;
    /// <summary>The pack's coins in add-coin rewards.</summary>
    public float times = 1;
    public ShopItem? item;
    public Text? txt_button;
    public Button? btn_buy;

    public int Watched => watched.TryGetValue(pack, out int n) ? n : 0;

    /// <summary>Sets the videos watched towards a pack in this run (for a picture of a pack half filled).</summary>
    public static void CountWatched(string pack, int videos) => watched[pack] = Math.Max(0, videos);

    /// <summary>The pack's coins at the current prices and level.</summary>
    public long Amount()
    {
        var ui = UIController.instace;
        long one = UIController.AddCoinReward(UIController.RecruitPriceBase(), ui != null ? ui.level_unlock : 0);
        // Formed in double and held below the end of the range (a saturated price stays a huge, positive pack).
        double raw = Math.Min((double)one * times, long.MaxValue / 2.0);
        return Math.Max(1, Utils.GetNumberAround((long)raw));
    }

    /// <summary>Writes the amount into the entry's single-pack text (shown as the entry opens) and the button's progress.</summary>
    public void Refresh()
    {
        string label = Utils.GetNumberAroundString(Amount());
        if (item != null) item.x1_earn = label;
        if (item?.txt_coin_earn != null && item.gameObject.activeInHierarchy) item.txt_coin_earn.text = label;
        if (txt_button != null)
            txt_button.text = videos <= 1 ? "WATCH" : Watched.ToString(CultureInfo.InvariantCulture) + "/" + videos.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The pack's button: one more video towards it; the last one pays.</summary>
    public void Buy()
    {
        var ads = AdsAdapter.instance;
        var ui = UIController.instace;
        if (ads == null) { Failed(); return; }
        ads.ShowRewardedVideo(Watched1, Failed, ui != null ? ui.level_unlock : 0, AdsAdapter.where.btn_buy_coin_ingame);
    }

    private void Watched1()
    {
        if (!this) return;
        int n = Watched + 1;
        var ui = UIController.instace;
        if (n < videos)
        {
            watched[pack] = n;
            Refresh();
            ui?.NotiPopup?.ShowNoti(n.ToString(CultureInfo.InvariantCulture) + " of " + videos.ToString(CultureInfo.InvariantCulture) + " videos", true);
            return;
        }
        watched[pack] = 0;
        long c = Amount();
        Coins.Credit(c);
        if (ui != null)
        {
            if (ui.PanelMoney != null)
            {
                ui.PanelMoney.CountCoin(ui.long_coin);
                ui.PanelMoney.Effect(transform.position);
            }
            ui.NotiPopup?.ShowNoti("+" + Utils.GetNumberAroundString(c) + " coin", true);
            UIController.RefreshBuyButtons();
        }
        var sc = SoundControl.instance;
        if (sc != null) sc.PlayShot(sc.collect_coin, 1f);
        Refresh();
    }

    private void Failed()
    {
        if (this) UIController.instace?.NotiPopup?.ShowNoti("Try again!", false);
    }
}
