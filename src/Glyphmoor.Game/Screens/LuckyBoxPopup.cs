using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The lucky box: a grid of closed chests, each hiding coins, each opened with one of the three keys the
/// player collects. Once the keys are spent a rewarded video refills them to three.
/// </summary>
public class LuckyBoxPopup : Popup
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public LuckyBoxPopup() { }

    /// <summary>Keys held, 0..3 in play; straight to the store on every access.</summary>
    public static int key_count
    {
        get => Prefs.GetInt("key_count", 0);
        set => Prefs.SetInt("key_count", value);
    }

    /// <summary>The three key icons; child 0 of each is the spent-key overlay.</summary>
    public GameObject[] arrayKeys = Array.Empty<GameObject>();
    public List<GameObject> chestImg = new();
    public List<GameObject> coinImg = new();
    public List<Text> cointTxt = new();
    public List<long> coin_rewards = new();

    protected override void OnEnable() => Setup();

    /// <summary>Shows the held keys, draws new amounts and closes every chest again.</summary>
    private void Setup()
    {
        DisplayKeys();
        coin_rewards.Clear();
        long unit = UnitAmount(LevelLink.price_animal, LevelLink.price_human);
        for (int i = 0; i < coinImg.Count; i++)
        {
            coin_rewards.Add(unit * Rand.Range(1, 5));
            UpdateButton(i);
        }
    }

    /// <summary>The smaller of the two prices in whole thousands times 300, at least 100: one share of a chest.</summary>
    public static long UnitAmount(long priceAnimal, long priceHuman)
    {
        static long Part(long price)
        {
            long p = Coins.Times((long)MathF.Truncate((float)price / 1000f), 300);
            return p <= 100 ? 100 : p;
        }
        return Math.Min(Part(priceAnimal), Part(priceHuman));
    }

    /// <summary>Hides the spent-key overlay of the first <see cref="key_count"/> key icons.</summary>
    public void DisplayKeys()
    {
        int held = Math.Min(key_count, arrayKeys.Length);
        for (int i = 0; i < held; i++)
        {
            var k = arrayKeys[i];
            if (k != null && k.transform.childCount > 0) k.transform.GetChild(0).gameObject.SetActive(false);
        }
    }

    private void UpdateButton(int index)
    {
        if (index < chestImg.Count && chestImg[index] != null) chestImg[index].SetActive(true);
        if (coinImg[index] != null) coinImg[index].SetActive(false);
        if (index < cointTxt.Count && cointTxt[index] != null)
        {
            cointTxt[index].gameObject.SetActive(false);
            cointTxt[index].text = Utils.GetNumberAroundString(coin_rewards[index]);
        }
    }

    /// <summary>Opens chest <paramref name="index"/> with one key.</summary>
    public void OpenBox(int index)
    {
        using var action = Prefs.BeginAction();
        var ui = UIController.instace;
        if (key_count <= 0)
        {
            ui?.NotiPopup?.ShowNoti("Collect more keys", false);
            return;
        }
        if (index < 0 || index >= coinImg.Count || index >= chestImg.Count) return;
        var chest = chestImg[index];
        if (chest == null || !chest.activeSelf) return;

        var sc = SoundControl.instance;
        if (sc != null) sc.PlayShot(sc.collect_coin, 1f);
        if (index < cointTxt.Count && cointTxt[index] != null) cointTxt[index].gameObject.SetActive(true);
        chest.SetActive(false);
        var coinPic = coinImg[index];
        if (coinPic != null)
        {
            coinPic.SetActive(true);
            // The pop: the coins burst out of the chest a little larger and settle.
            coinPic.transform.localScale = new System.Numerics.Vector3(0.4f);
            coinPic.transform.ScaleTo(1f, 0.35f).SetEase(Ease.OutBack);
        }

        key_count -= 1;
        int spent = key_count;
        if (spent >= 0 && spent < arrayKeys.Length && arrayKeys[spent] != null && arrayKeys[spent].transform.childCount > 0)
            arrayKeys[spent].transform.GetChild(0).gameObject.SetActive(true);

        if (ui == null) return;
        Coins.Credit(coin_rewards[index]);
        if (ui.PanelMoney != null)
        {
            ui.PanelMoney.CountCoin(ui.long_coin);
            if (coinPic != null) ui.PanelMoney.Effect(coinPic.transform.position);
        }
    }

    /// <summary>The get-more-keys button: three keys after a rewarded video.</summary>
    public void GetKeysADS()
    {
        var sc = SoundControl.instance;
        if (sc != null) sc.PlayShot(sc.coin, 1f);
        var ui = UIController.instace;
        Action onFail = () => UIController.instace?.NotiPopup?.ShowNoti("Watch failed, Try again!", false);
        var ads = AdsAdapter.instance;
        if (ads == null) { onFail(); return; }
        ads.ShowRewardedVideo(() =>
        {
            key_count = 3;
            if (this) DisplayKeys();
        }, onFail, ui != null ? ui.level_unlock : 0, AdsAdapter.where.btn_get_more_key);
    }

    public override object? GallerySample()
    {
        key_count = 3;
        LevelLink.price_animal = 4500;
        LevelLink.price_human = 12300;
        return null;
    }
}
