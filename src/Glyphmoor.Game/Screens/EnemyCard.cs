using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>One card of the catalogue's enemy page: the enemy's portrait, its tier, hit points and damage.</summary>
public class EnemyCard : Behaviour
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public EnemyCard() { }

    public RawImage? portrait;
    public Text? txt_tier, txt_hp, txt_damage, txt_kind;
    public animal_type kind;
    public int tier;

    public void Show(animal_type k, int t, dic_item stats)
    {
        kind = k;
        tier = t;
        if (portrait != null) portrait.texture = UnitPortraits.Key(k, t, enemy: true);
        if (txt_tier != null) txt_tier.text = "Lv " + (t + 1);
        if (txt_kind != null) txt_kind.text = k == animal_type.human ? "RANGED" : "MELEE";
        if (txt_hp != null) txt_hp.text = Utils.GetNumberAroundString(stats.hp);
        if (txt_damage != null) txt_damage.text = Utils.GetNumberAroundString(stats.damage);
    }
}
