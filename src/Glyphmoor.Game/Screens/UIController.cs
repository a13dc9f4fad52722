using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The home UI hub: popup references, home buttons, key slots, removal mode. (Placeholder until the screens work lands.)</summary>
public partial class UIController : Behaviour
{
    static UIController() => AppRun.OnReset(() => { instace = null; show_rate_in_day = false; bonus_hp_percent = 0; bonus_damage_percent = 0; });

    public static UIController? instace;

    public static bool show_rate_in_day;
    public static float bonus_hp_percent;
    public static float bonus_damage_percent;

    public NotiPopup NotiPopup = null!;
    public PanelMoney PanelMoney = null!;
    public WinPopup WinPopup = null!;
    public LuckyBoxPopup LuckyBoxPopup = null!;
    public DeletePopup DeletePopup = null!;
    /// <summary>The removal-mode indicator; active while a tap on an ally opens the removal popup.</summary>
    public GameObject? deleting;
    /// <summary>The three key slots of the home screen: child 0 the collected key, child 1 the empty slot.</summary>
    public List<GameObject> keys = new();

    protected override void Awake() { instace = this; }

    public void HideBtnDelete() { }
    public void ValidateBtnDelete() { }
    public void ShowLuckyBox() { if (LuckyBoxPopup != null) LuckyBoxPopup.Show(null); }
    public void UpdateAddCoinText() { }
    public void AddKeyData() { LuckyBoxPopup.key_count = LuckyBoxPopup.key_count < 3 ? LuckyBoxPopup.key_count + 1 : 3; }

    public Transform? GetKey()
    {
        int n = LuckyBoxPopup.key_count;
        if (n > 3) { LuckyBoxPopup.key_count = 3; n = 3; }
        if (keys.Count == 0) return null;
        return keys[Math.Min(n, keys.Count - 1)].transform;
    }

    public void AddKeyUI() { }
}
