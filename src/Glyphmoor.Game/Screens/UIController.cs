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

    protected override void Awake() { instace = this; }

    public void HideBtnDelete() { }
    public void ValidateBtnDelete() { }
    public void ShowLuckyBox() { }
    public void UpdateAddCoinText() { }
    public void AddKeyData() { }
    public Transform? GetKey() => null;
    public void AddKeyUI() { }
}
