using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>One shop entry: when it shows, the multiplier line goes and the coin line reads the single-pack amount.</summary>
public class ShopItem : Behaviour
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public ShopItem() { }

    public Text? txt_xcoin, txt_coin_earn;
    public string x1_earn = "", x2_earn = "", x3_earn = "";

    protected override void OnEnable()
    {
        if (txt_coin_earn == null) return;
        txt_xcoin?.gameObject.SetActive(false);
        txt_coin_earn.text = x1_earn;
    }
}
