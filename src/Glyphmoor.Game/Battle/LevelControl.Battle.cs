using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The battle half of the level controller: the start of the fight, the two lists of living units, the
/// team hit-point totals and bars, and the outcome with its closing sequence up to the result screen.
/// </summary>
public partial class LevelControl
{
    /// <summary>Where the camera looks from during the fight.</summary>
    public static readonly Vector3 BattleCameraPosition = new(0f, 16.76f, -11.09f);
    public static readonly Vector3 BattleCameraAngles = new(60f, 0f, 0f);

    /// <summary>
    /// Set by the first accepted start. The start button is refreshed every frame from the tutorial state,
    /// so hiding it is not enough to keep a second press out: a second start would restart every unit and
    /// count the totals twice.
    /// </summary>
    public bool battle_started;

    /// <summary>What the defeat screen suggests if this battle is lost, taken from the board at FIGHT.</summary>
    public string? defeat_hint;

    public void StartBattle()
    {
        if (battle_started) return;
        if (tutorial != null && !tutorial.CompleteTutorial())
        {
            UIController.instace?.NotiPopup?.ShowNoti("Follow the hand instructions", false);
            return;
        }
        if (allies.Count == 0)
        {
            UIController.instace?.NotiPopup?.ShowNoti("Drop an ally", false);
            return;
        }
        battle_started = true;
        defeat_hint = DefeatHint.For(this);
        for (int i = 0; i < allies.Count; i++) allies[i].StartAttack();
        for (int i = 0; i < enemies.Count; i++) enemies[i].StartAttack();
        start_ui?.SetActive(false);
        btn_start?.SetActive(false);
        grid?.StartFight();
        for (int i = 0; i < traps.Count; i++)
            if (traps[i] != null && traps[i].gameObject.activeInHierarchy) traps[i].StartFight();
        var cam = Camera.main;
        if (cam != null)
        {
            cam.transform.MoveTo(BattleCameraPosition, 1f);
            cam.transform.RotateTo(BattleCameraAngles, 1f);
        }
        UIController.instace?.HideBtnDelete();
        btn_delete?.SetActive(false);
        for (int i = 0; i < allies.Count; i++) ally_hp += allies[i].hp;
        for (int i = 0; i < enemies.Count; i++) enemy_hp += enemies[i].hp;
        current_ally_hp = ally_hp;
        current_enemy_hp = enemy_hp;
    }

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddAlly(Ally ally)
    {
        allies.Add(ally);
        UIController.instace?.ValidateBtnDelete();
        OnAllyJoined();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddEnemy(Enemy enemy) => enemies.Add(enemy);

    public void UpdateAllyHp(long damage)
    {
        if (winstatus != winstatus.none) return;
        current_ally_hp -= damage;
        if (img_ally_hp != null) BarFill.Of(img_ally_hp).To(ally_hp == 0 ? 0f : (float)current_ally_hp / ally_hp, 0.2f);
    }

    public void UpdateEnemyHp(long damage)
    {
        if (winstatus != winstatus.none) return;
        current_enemy_hp -= damage;
        if (img_enemy_hp != null) BarFill.Of(img_enemy_hp).To(enemy_hp == 0 ? 0f : (float)current_enemy_hp / enemy_hp, 0.2f);
    }

    public void RemoveAlly(Ally ally, bool isDead)
    {
        allies.Remove(ally);
        if (winstatus != winstatus.none || allies.Count != 0) return;
        winstatus = winstatus.lose;
        for (int i = 0; i < enemies.Count; i++) enemies[i].Victory();
        if (img_ally_hp != null) BarFill.Of(img_ally_hp).Set(0f);
        Tweens.DelayedCall(2.5f, () => { if (this && gameObject.activeInHierarchy) StartRoutine(IEShowLose()); });
        LogOutcome(" lose");
    }

    public void RemoveEnemy(Enemy enemy, bool isDead)
    {
        enemies.Remove(enemy);
        if (winstatus != winstatus.none || enemies.Count != 0) return;
        winstatus = winstatus.win;
        for (int i = 0; i < allies.Count; i++) allies[i].Victory();
        if (img_enemy_hp != null) BarFill.Of(img_enemy_hp).Set(0f);
        var par = win_par;
        if (par != null) Tweens.DelayedCall(0.5f, () => { if (par) par.Play(); });
        StartRoutine(IEShowWin());
        LogOutcome(" win");
        for (int i = 0; i < 5; i++)
            Tweens.DelayedCall(Rand.Fx.Range(0f, 1f - 1e-6f), () => BattleFx.Play(SoundControl.instance?.woohoo));
    }

    private void LogOutcome(string what)
    {
        var n = cur_level.ToString(CultureInfo.InvariantCulture);
        AdsAdapter.LogAFAndFB("level" + n + what, n, n);
    }

    public IEnumerator IEShowWin()
    {
        if (LuckyBoxPopup.key_count == 3)
        {
            yield return Wait.Seconds(1f);
            UIController.instace?.ShowLuckyBox();
            yield return Wait.Until(LuckyBoxClosed);
        }
        else yield return Wait.Seconds(2.5f);
        ShowResult(true);
        BattleFx.Play(SoundControl.instance?.win);
    }

    public IEnumerator IEShowLose()
    {
        if (LuckyBoxPopup.key_count == 3)
        {
            yield return Wait.Seconds(1f);
            UIController.instace?.ShowLuckyBox();
            yield return Wait.Until(LuckyBoxClosed);
        }
        ShowResult(false);
        BattleFx.Play(SoundControl.instance?.lose);
    }

    private static bool LuckyBoxClosed()
    {
        var box = UIController.instace?.LuckyBoxPopup;
        return box == null || !box.gameObject.activeSelf;
    }

    /// <summary>The one place the battle reaches the result screen.</summary>
    private static void ShowResult(bool isWin) => UIController.instace?.WinPopup?.Show(isWin);

    public void BonusHp()
    {
        for (int i = 0; i < allies.Count; i++) allies[i].BonusHp();
    }

    public void BonusDamage()
    {
        for (int i = 0; i < allies.Count; i++) allies[i].BonusDamage();
    }
}
