using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The coin gift of the board's gift button: an amount sized by the player's progress (tiers reached,
/// units bought, level) and raised after a run of losses, paid for a rewarded video.
/// </summary>
public class GiftPopup : Popup
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public GiftPopup() { }

    /// <summary>The amount; its first child is a shadow text showing the same.</summary>
    public Text? txt_coin;
    public long coin = 1000;
    /// <summary>Celebration particles, a child of the popup while it rests.</summary>
    public ParticleEffect? par;

    /// <summary><paramref name="data"/>: an optional boxed amount; without one the amount is worked out from the progress.</summary>
    public override void Show(object? data)
    {
        base.Show(data);
        if (TryAmount(data, out long given)) coin = Utils.GetNumberAround(given);
        else
        {
            var ui = UIController.instace;
            if (ui != null)
                coin = Utils.GetNumberAround(GiftAmount(ui.level_unlock, WinPopup.LossStreak(WinPopup.win_chains),
                    ui.human_level, ui.animal_level, ui.human_spawn_count, ui.animal_spawn_count));
        }
        string shown = Utils.GetNumberAroundString(coin);
        if (txt_coin != null)
        {
            txt_coin.text = shown;
            if (txt_coin.transform.childCount > 0 && txt_coin.transform.GetChild(0).GetComponent<Text>() is Text shadow) shadow.text = shown;
        }
    }

    private static bool TryAmount(object? data, out long amount)
    {
        switch (data)
        {
            case long l: amount = l; return true;
            case int i: amount = i; return true;
            default: amount = 0; return false;
        }
    }

    /// <summary>The base factor by 0-based level.</summary>
    public static int LevelFactor(int level) => level switch
    {
        <= 4 => 2,
        <= 9 => 3,
        <= 14 => 6,
        <= 19 => 12,
        20 => 18,
        21 => 25,
        _ => 15,
    };

    /// <summary>What a run of losses adds to the factor.</summary>
    public static int StreakBonus(int streak) => streak switch
    {
        <= 1 => 0,
        2 => 3,
        3 => 5,
        4 => 8,
        5 => 12,
        6 => 18,
        7 => 24,
        8 => 30,
        9 => 40,
        _ => 50,
    };

    /// <summary>
    /// The gift before rounding. The spawn term is worked in 64 bits: the two counts and the level square
    /// both pass the 32-bit range for a long-played save, and a wrapped product would turn the gift negative.
    /// </summary>
    public static long GiftAmount(int level, int lossStreak, int humanLevel, int animalLevel, int humanSpawns, int animalSpawns)
    {
        int f = LevelFactor(level) + StreakBonus(lossStreak);
        // Tiers are 1..15; a damaged save's wild tier must not blow the powers out of range.
        long tierPart = 16L * (long)MathF.Pow(2, Math.Clamp(humanLevel, 0, 15)) * (long)MathF.Pow(2, Math.Clamp(animalLevel, 0, 15));
        long spawns = (long)Math.Max(humanSpawns, 0) * Math.Max(animalSpawns, 0);
        long L = level;
        long spawnPart = (long)Math.Sqrt(spawns) * (L * L * 64);
        float amount = f * (float)tierPart + spawnPart;
        // A damaged save can make the float leave the long range; the cast would then be meaningless.
        if (!(amount < 9.2e18f)) return long.MaxValue / 2;
        return Math.Max(0, (long)amount);
    }

    /// <summary>The watch-video button.</summary>
    public void ClickReward()
    {
        var ui = UIController.instace;
        var ads = AdsAdapter.instance;
        if (ads == null) { Failed(); return; }
        ads.ShowRewardedVideo(Granted, Failed, ui != null ? ui.level_unlock : 0, AdsAdapter.where.btn_buy_coin_gift_popup);
    }

    private void Granted()
    {
        using var action = Prefs.BeginAction();
        if (!this) return;
        var ui = UIController.instace;
        if (ui != null)
        {
            Coins.Credit(coin);
            if (ui.PanelMoney != null)
            {
                ui.PanelMoney.CountCoin(ui.long_coin);
                ui.PanelMoney.Effect(transform.position);
            }
        }
        if (par != null)
        {
            // Out from under the popup so the burst outlives it; kept on the canvas, where it is drawn.
            var canvas = transform.parent;
            par.transform.SetParent(canvas, true);
            par.Play();
        }
        LevelControl.instance?.UpdatePrice();
        Hide();
    }

    private void Failed()
    {
        if (this) UIController.instace?.NotiPopup?.ShowNoti("Try again", false);
    }

    public override void Hide()
    {
        base.Hide();
        if (par != null && par.transform.parent != transform) par.transform.SetParent(transform, true);
    }

    public override object? GallerySample()
    {
        var ui = UIController.instace;
        if (ui != null)
        {
            Prefs.SetInt("level_unlock", 3);
            ui.human_level = 3;
            ui.animal_level = 2;
            ui.human_spawn_count = 4;
            ui.animal_spawn_count = 9;
        }
        return null;
    }
}
