using System.Globalization;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The bonus offer of the result screen: shows the arrow's multiplier times the bonus base.</summary>
public class BonusRW : Behaviour
{
    public Text[] txtBonus = Array.Empty<Text>();
    public ArrowBonus? arrow;
    public long reward;

    protected override void Awake()
    {
        if (arrow != null) arrow.onChangeBonus = OnChangeBonus;
    }

    private void OnChangeBonus()
    {
        var sc = SoundControl.instance;
        if (sc != null) sc.PlayShot(sc.reward_click, 1f);
        if (txtBonus.Length > 0 && txtBonus[0] != null)
        {
            var t = txtBonus[0].transform;
            t.KillTweens();
            t.ScaleTo(1.1f, 0.1f).OnComplete(() => { if (t) t.ScaleTo(1f, 0.1f); });
        }
        foreach (var text in txtBonus)
        {
            reward = (arrow?.bonus ?? 0) * WinPopup.coin;
            if (text != null) text.text = Label(reward);
        }
    }

    /// <summary>Plain digits below 5000, the short form from there on.</summary>
    public static string Label(long value) =>
        value < 5000 ? value.ToString(CultureInfo.InvariantCulture) : Utils.GetNumberAroundString(value);
}
