using System.Globalization;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The bonus offer of the result screen: shows the arrow's multiplier times the bonus base.</summary>
public class BonusRW : Behaviour
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public BonusRW() { }

    public Text[] txtBonus = Array.Empty<Text>();
    public ArrowBonus? arrow;
    public long reward;
    /// <summary>The line that says what the offer is made of: the coins earned, the level bonus and the arrow's box.</summary>
    public Text? txt_parts;
    private long earned;
    private float levelBonus = 1;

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
        WriteParts();
    }

    /// <summary>The result screen's figures the offer is built from: the level's coins and the level bonus.</summary>
    public void SetParts(long earnedCoins, float levelMultiplier)
    {
        earned = earnedCoins;
        levelBonus = levelMultiplier;
        WriteParts();
    }

    private void WriteParts()
    {
        if (txt_parts == null) return;
        int box = arrow != null && arrow.last_index >= 0 ? arrow.bonus : 0;
        txt_parts.text = Parts(earned, levelBonus, box);
    }

    /// <summary>
    /// "442 coins × 1.5 level bonus × 2 =": the sum the button's amount comes out of. Before the arrow has
    /// reached a box the last factor is left out.
    /// </summary>
    public static string Parts(long earnedCoins, float levelMultiplier, int box)
    {
        string s = Label(earnedCoins) + " coins \u00D7 " + levelMultiplier.ToString("0.##", CultureInfo.InvariantCulture) + " level bonus";
        return box > 0 ? s + " \u00D7 " + box.ToString(CultureInfo.InvariantCulture) + " =" : s;
    }

    /// <summary>Plain digits below 5000, the short form from there on.</summary>
    public static string Label(long value) =>
        value < 5000 ? value.ToString(CultureInfo.InvariantCulture) : Utils.GetNumberAroundString(value);
}
