using System.Collections;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The lessons of the first two levels: on level 1 buy a ranged unit and move a unit to cell 12, on level 2
/// buy a melee unit and merge it with the starting unit. It dims the screen and points a hand at the button
/// to press, then shows the gesture to make; until that gesture is done a step is pending and the battle
/// cannot start.
/// </summary>
public class Tutorial : Behaviour
{
    public GameObject? btn_buy_human, btn_not_huy_human, btn_buy_animal, btn_not_buy_animal;

    /// <summary>The dimming overlay shown while a purchase is being taught.</summary>
    public GameObject? fade_button;
    /// <summary>The hand that shows the merge gesture.</summary>
    public GameObject? arrow_merge;
    /// <summary>The hand that shows the move gesture.</summary>
    public GameObject? arrow_move_animal;

    /// <summary>A taught step is waiting for the player's gesture.</summary>
    public bool in_tutorial;

    /// <summary>The one line that says what the step asks (its plate is the text's parent); none when the scene has no plate.</summary>
    public Text? lesson_words;

    public const string SayBuyRanged = "Buy a ranged unit", SayBuyMelee = "Buy a melee unit",
        SayMove = "Drag it to the glowing cell", SayMerge = "Drop a unit on its twin to merge";

    /// <summary>Delay before the dim and the hand appear, so the board has settled first.</summary>
    private const float ShowDelay = 0.3f;

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetBtns(GameObject? btn_buy_human, GameObject? btn_not_huy_human, GameObject? btn_buy_animal, GameObject? btn_not_buy_animal)
    {
        this.btn_buy_human = btn_buy_human;
        this.btn_not_huy_human = btn_not_huy_human;
        this.btn_buy_animal = btn_buy_animal;
        this.btn_not_buy_animal = btn_not_buy_animal;
    }

    /// <summary>Sets up the lesson of this level, if any; <paramref name="level_index"/> is 0-based.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void LoadLevel(int level_index)
    {
        Show(arrow_merge, false);

        if (level_index == 0)
        {
            if (SavedProgress.long_coin <= 0)
            {
                // A new player's first attempt is fought with the starting unit alone.
                HideBuyButtons();
                return;
            }
            if (SavedProgress.human_spawn_count != 0) return;

            HideBuyButtons();
            // Exactly the price of the first ranged unit, whatever was earned before. That is 2 on every
            // board a player can reach; a save whose ranged tier is above 1 with no ranged unit ever placed
            // prices it higher, and a fixed 2 left the dimmed lesson with no way on.
            GiveCoins(LevelControl.instance?.price_human ?? 2);
            lessonComing = true;
            Tweens.DelayedCall(ShowDelay, () => PointAt(btn_buy_human));
        }
        else if (level_index == 1)
        {
            if (SavedProgress.animal_level != 1 || SavedProgress.animal_spawn_count != 1) return;
            HideBuyButtons();
            // The dim leaves the player nothing but the melee button: without its price in hand the
            // lesson could never end (not even after a restart), so the lesson pays for it.
            long price = LevelControl.instance?.price_animal ?? 2;
            if (SavedProgress.long_coin < price) GiveCoins(price);
            lessonComing = true;
            Tweens.DelayedCall(ShowDelay, () => PointAt(btn_buy_animal));
        }
    }

    /// <summary>
    /// Sets the balance and lets the coin panel count to it. Coins fly in only when the balance goes up: the
    /// level-1 lesson usually sets a balance down to the price, and a shower of coins there read as a win.
    /// </summary>
    private void GiveCoins(long balance)
    {
        SavedProgress.long_coin = balance;
        var panel = UIController.instace?.PanelMoney;
        if (panel != null && panel.isActiveAndEnabled)
        {
            bool up = balance > panel.ShownValue();
            panel.StartRoutine(panel.IECountCoin(balance));
            if (up) panel.Effect(transform.position);
        }
    }

    /// <summary>
    /// The taught button's hand draws over the dim in a layer of its own, which would put it over a popup
    /// too: while one is open (the consent question, a daily reward on a new day) the hand waits.
    /// </summary>
    private void KeepHandUnderPopups()
    {
        if (!IsShown(fade_button)) return;
        bool covered = false;
        foreach (var p in FindObjectsOfType<Popup>()) if (p.IsOpen) { covered = true; break; }
        foreach (var b in new[] { btn_buy_human, btn_buy_animal })
            if (HandOf(b)?.GetComponent<Canvas>() is { } layer && layer.enabled == covered) layer.enabled = !covered;
    }

    /// <summary>Shows the step's line, or hides the plate with null.</summary>
    public void Say(string? line)
    {
        if (lesson_words == null) return;
        var plate = lesson_words.transform.parent?.gameObject ?? lesson_words.gameObject;
        if (line != null) lesson_words.text = line;
        if (line != null && Log.Verbose) Log.Debug($"lesson: {line}");
        plate.SetActive(line != null);
    }

    /// <summary>The move step lights its target cell while no unit is being dragged (a drag lights the cell under the finger).</summary>
    protected override void Update()
    {
        KeepHandUnderPopups();
        HoldStartHint();
        var grid = LevelControl.instance?.grid;
        if (grid == null || grid.grid_sprites.Length <= GridSelection.TutorialMoveCell) return;
        var cell = grid.grid_sprites[GridSelection.TutorialMoveCell];
        if (cell == null) return;
        bool step = IsShown(arrow_move_animal);
        if (step && Ally.current == null && !cell.enabled) cell.enabled = true;
        // While a unit is dragged the target keeps a mark of its own, unless the finger is on it already.
        moveMark ??= cell.transform.Find(MoveMarkName)?.GetComponent<MeshRenderer>();
        if (moveMark != null)
        {
            bool on = step && Ally.current != null && !cell.enabled;
            if (moveMark.enabled != on) moveMark.enabled = on;
        }
    }

    /// <summary>The name of the move lesson's mark under its target cell.</summary>
    public const string MoveMarkName = "lesson_mark";
    private MeshRenderer? moveMark;

    private GameObject? heldHint;

    /// <summary>
    /// The start panel's "Tap FIGHT…" bubble steps aside while a lesson runs (FIGHT is hidden then, and two
    /// instructions at once read as neither) and comes back when the lesson is over.
    /// </summary>
    private void HoldStartHint()
    {
        if (InLesson)
        {
            if (heldHint != null) return;
            var hint = LevelControl.instance?.start_ui?.transform.Find("hint_start")?.gameObject;
            if (hint == null || !hint.activeSelf) return;
            hint.SetActive(false);
            heldHint = hint;
        }
        else if (heldHint != null)
        {
            if (!heldHint.IsDestroyed) heldHint.SetActive(true);
            heldHint = null;
        }
    }

    /// <summary>A melee unit was bought (also the second buy buttons).</summary>
    public void OnClickBuyAnimal()
    {
        Say(null);
        Show(fade_button, false);
        Show(HandOf(btn_buy_animal), false);
        StartRoutine(IEShowArrowMerge());
    }

    /// <summary>A ranged unit was bought.</summary>
    public void OnClickBuyHuman()
    {
        Say(null);
        Show(fade_button, false);
        Show(HandOf(btn_buy_human), false);
        StartRoutine(IEShowArrowMove());
    }

    public void OnMerge()
    {
        if (IsShown(arrow_merge)) Say(null);
        in_tutorial = false;
        Show(arrow_merge, false);
    }

    public void OnMoveAlly()
    {
        if (IsShown(arrow_move_animal))
        {
            Say(null);
            var grid = LevelControl.instance?.grid;
            if (grid != null && grid.grid_sprites.Length > GridSelection.TutorialMoveCell && grid.grid_sprites[GridSelection.TutorialMoveCell] is { } cell) cell.enabled = false;
        }
        in_tutorial = false;
        Show(arrow_move_animal, false);
    }

    /// <summary>True when no step is pending: no hand or dim is showing and no gesture is awaited.</summary>
    /// <summary>A lesson runs on this level: a step is pending or about to be shown. Popups that open by themselves wait for it.</summary>
    public bool InLesson => lessonComing || !CompleteTutorial();
    private bool lessonComing;

    public bool CompleteTutorial()
    {
        if (IsShown(arrow_merge) || IsShown(arrow_move_animal) || IsShown(fade_button)) return false;
        return !in_tutorial;
    }

    public IEnumerator IEShowArrowMove()
    {
        // The unit just bought registers a frame from now, so "fewer than 3" still counts it.
        in_tutorial = SavedProgress.level_unlock == 0 && Allies() < 3;
        yield return Wait.Seconds(0.5f);
        if (SavedProgress.level_unlock == 0 && Allies() == 2)
        {
            Show(arrow_move_animal, true);
            Say(SayMove);
        }
        EndStepWithoutHand();
    }

    public IEnumerator IEShowArrowMerge()
    {
        in_tutorial = SavedProgress.level_unlock == 1 && SavedProgress.animal_level == 1 && Allies() < 4;
        yield return Wait.Seconds(0.5f);
        // The merge is awaited whenever fewer than four units stand, so the hand must show for each of
        // those boards: a player who won level 1 at the first try has two units here, not three, and
        // without the hand FIGHT stayed hidden behind a lesson nobody showed them.
        int allies = Allies();
        if (SavedProgress.level_unlock == 1 && SavedProgress.animal_level == 1 && allies is 2 or 3)
        {
            Show(arrow_merge, true);
            Say(SayMerge);
        }
        EndStepWithoutHand();
    }

    /// <summary>
    /// A step is awaited only while its hand shows what to do. A purchase on a board that gets no hand
    /// (a level-1 ranged unit bought with two units already standing, a unit removed during the wait) set
    /// the step pending and nothing ever cleared it: FIGHT stayed hidden behind "Follow the hand instructions"
    /// with no hand anywhere.
    /// </summary>
    private void EndStepWithoutHand()
    {
        if (!IsShown(arrow_move_animal) && !IsShown(arrow_merge)) in_tutorial = false;
    }

    private static int Allies() => LevelControl.instance?.allies.Count ?? 0;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void HideBuyButtons()
    {
        Show(btn_buy_human, false);
        Show(btn_not_huy_human, false);
        Show(btn_buy_animal, false);
        Show(btn_not_buy_animal, false);
    }

    private void PointAt(GameObject? button)
    {
        // The scene may have been left before the delay ran out.
        if (IsDestroyed) return;
        lessonComing = false;
        var hand = HandOf(button);
        if (fade_button != null && button != null && fade_button.GetComponent<TutorialSpotlight>() is { } spot)
            spot.Focus(button.transform as RectTransform);
        Show(fade_button, true);
        Say(button == btn_buy_human ? SayBuyRanged : SayBuyMelee);
        Show(button, true);
        Show(hand, true);
    }

    /// <summary>A buy button's pointing hand is its last child.</summary>
    public static GameObject? HandOf(GameObject? button)
    {
        if (button == null || button.transform.childCount == 0) return null;
        return button.transform.GetChild(button.transform.childCount - 1).gameObject;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Show(GameObject? go, bool on) => go?.SetActive(on);

    private static bool IsShown(GameObject? go) => go != null && go.activeSelf;
}
