using System.Globalization;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

// Recruiting, traps and prices: the handlers of the HUD's buy buttons and the price rules behind them.
// Prices are never stored; they follow from the tiers reached, the spawn counts and the trap levels.
public partial class LevelControl
{
    /// <summary>Price factor of the second buy buttons when they give an e4 unit.</summary>
    public float bonus_price4 => 48f;
    /// <summary>Price factor of the second buy buttons when they give an e7 unit.</summary>
    public float bonus_price7 => 640f;

    /// <summary>The first five traps cost these, by the number already bought (the first is free).</summary>
    private static readonly long[] trap_prices = { 0, 20, 40, 80, 120 };

    public const int MaxTraps = 15;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // ---- prices ----

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void UpdatePrice()
    {
        long balance = SavedProgress.long_coin;

        trap_price = TrapPrice(TrapRecord.levels);
        trap_upgrade_pirce = TrapUpgradePrice(TrapRecord.levels);
        SetText(txt_buy_trap, Utils.GetNumberAroundString(trap_price));
        SetText(txt_upgrade_trap, Utils.GetNumberAroundString(trap_upgrade_pirce));

        price_animal = Utils.GetNumberAround(AnimalPrice(SavedProgress.animal_level, SavedProgress.animal_spawn_count));
        price_human = Utils.GetNumberAround(HumanPrice(SavedProgress.human_level, SavedProgress.human_spawn_count));
        SetPriceLabel(txt_animal, price_animal);
        SetPriceLabel(txt_human, price_human);

        SetSecondPrice(txt_human2, price_human, balance);
        SetSecondPrice(txt_animal2, price_animal, balance);

        UpdateButtonBuy();
        UIController.instace?.UpdateAddCoinText();
    }

    /// <summary>2^tier reached + 16 × count², with the free starting unit's count giving the token price 2.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static long AnimalPrice(int animalLevel, int spawnCount) =>
        spawnCount == 1 ? 2 : UnitPrice(animalLevel, spawnCount);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static long HumanPrice(int humanLevel, int spawnCount) => UnitPrice(humanLevel, spawnCount);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static long UnitPrice(int levelReached, int spawnCount)
    {
        // The count is squared in 64 bits: in 32 bits it wraps past 11 585 units and the price goes negative.
        long count = Math.Max(spawnCount, 0);
        long squared = count * count;
        long square = squared > long.MaxValue / 16 ? long.MaxValue : squared * 16;
        return Coins.Add(PowerOfTwo(levelReached), square);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static long TrapPrice(IReadOnlyList<int> levels)
    {
        int n = levels.Count;
        if (n < trap_prices.Length) return trap_prices[n];
        return Coins.Add((long)MathF.Pow(2f, 2.5f * n), (n + TrapLevelSum(levels)) * 20000L);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static long TrapUpgradePrice(IReadOnlyList<int> levels)
    {
        int n = levels.Count;
        return Coins.Add((n + TrapLevelSum(levels)) * 20000L, (long)MathF.Pow(2f, 2f * n));
    }

    /// <summary>1 + the sum of the trap levels.</summary>
    private static long TrapLevelSum(IReadOnlyList<int> levels)
    {
        long s = 1;
        foreach (var l in levels) s += l;
        return s;
    }

    /// <summary>
    /// The cost of a second-button unit: the price times the factor in single precision, truncated (a product
    /// past the 64-bit range stops at its end).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static long SecondPrice(long price, float factor) => (long)((float)price * factor);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static long PowerOfTwo(int exponent) => exponent <= 0 ? 1 : exponent >= 62 ? long.MaxValue / 2 : 1L << exponent;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SetPriceLabel(Text? label, long price)
    {
        var text = Utils.GetNumberAroundString(price);
        SetText(label, text);
        // The price label carries a copy of itself as its first child (the raised face of the text).
        if (label != null && label.transform.childCount > 0)
            SetText(label.transform.GetChild(0).GetComponent<Text>(), text);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SetSecondPrice(Text? label, long price, long balance)
    {
        long big = SecondPrice(price, bonus_price7), small = SecondPrice(price, bonus_price4);
        if (balance >= big) SetText(label, Utils.GetNumberAroundString(big));
        else if (balance >= small) SetText(label, Utils.GetNumberAroundString(small));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SetText(Text? label, string text)
    {
        if (label != null) label.text = text;
    }

    // ---- buttons ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void UpdateButtonBuy()
    {
        Show(txt_all_positio_filled, false);

        if (LessonGateHolds)
        {
            // The first two levels make the player merge before buying more.
            Show(buy_animal, false); Show(notbuy_animal, false);
            Show(buy_human, false); Show(notbuy_human, false);
            Show(buy_animal2, false); Show(buy_human2, false);
            return;
        }

        long balance = SavedProgress.long_coin;
        UpdateBuyPair(balance, price_animal, SavedProgress.level_unlock, buy_animal, notbuy_animal, buy_animal2, i_animal4, i_animal7);
        UpdateBuyPair(balance, price_human, SavedProgress.level_unlock, buy_human, notbuy_human, buy_human2, i_human4, i_human7);

        if (FreeCells().Count == 0) deactiveIfAllPositionFilled();
    }

    /// <summary>
    /// Levels 1–2 while both tiers reached are 1 and more than one unit stands on the board: the player must
    /// merge first, so every buy button is hidden.
    /// </summary>
    private bool LessonGateHolds =>
        SavedProgress.level_unlock + 1 <= 2 && SavedProgress.animal_level == 1 && SavedProgress.human_level == 1 && allies.Count > 1;

    /// <summary>
    /// A purchase updates the buttons before its unit joins <see cref="allies"/> (a frame later), so while a
    /// lesson waits for its gesture the gate is checked again as each unit joins: otherwise the lesson's
    /// purchase left the free video buttons live beside the hand.
    /// </summary>
    private void OnAllyJoined()
    {
        if (tutorial != null && !tutorial.CompleteTutorial() && LessonGateHolds) UpdateButtonBuy();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void UpdateBuyPair(long balance, long price, int levelUnlock, GameObject? buy, GameObject? notBuy, GameObject? buy2, GameObject? badge4, GameObject? badge7)
    {
        if (balance < price)
        {
            Show(buy, false); Show(notBuy, true); Show(buy2, false);
            return;
        }
        Show(buy, true); Show(notBuy, false);
        if (levelUnlock >= 6 && balance >= SecondPrice(price, bonus_price7))
        {
            Show(badge4, false); Show(badge7, true); Show(buy2, true);
        }
        else if (levelUnlock >= 6 && balance >= SecondPrice(price, bonus_price4))
        {
            Show(badge4, true); Show(badge7, false); Show(buy2, true);
        }
        else Show(buy2, false);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Show(GameObject? go, bool on) => go?.SetActive(on);

    /// <summary>
    /// The cells no unit stands on, in cell order. A unit joins <see cref="allies"/> only on its first frame,
    /// so the saved board (written the moment a unit is made) counts too: a purchase in the frames right after
    /// the level loads must not land on a restored unit's cell.
    /// </summary>
    public List<Transform> FreeCells()
    {
        var free = new List<Transform>();
        if (grid == null) return free;
        for (int i = 0; i < grid.grids.Length; i++)
        {
            var cell = grid.grids[i];
            bool taken = currentTeam != null && currentTeam.positions.Exists(p => p.index_pos == i);
            foreach (var a in allies)
                if (taken || (a != null && a.grid == cell)) { taken = true; break; }
            if (!taken) free.Add(cell);
        }
        return free;
    }

    private static Transform RandomCell(List<Transform> cells) => cells[Rand.Range(0, cells.Count)];

    private static void Toast(string text, bool success) => UIController.instace?.NotiPopup?.ShowNoti(text, success);

    private static void CountCoin(long total) => UIController.instace?.PanelMoney?.CountCoin(total);

    // ---- unit purchases ----

    /// <summary>Buys a melee unit of tier e1.</summary>
    public void BuyAnimal() => BuyFirstTier(animal_type.animal);

    /// <summary>Buys a ranged unit of tier e1.</summary>
    public void BuyBow() => BuyFirstTier(animal_type.human);

    private void BuyFirstTier(animal_type kind)
    {
        using var action = Prefs.BeginAction();
        long price = kind == animal_type.human ? price_human : price_animal;
        if (!TryPay(price, out var free, out long balance)) return;
        CountCoin(balance);
        // Recomputed before the unit is counted: the label keeps the price the next purchase will pay.
        UpdatePrice();
        if (free.Count == 1) deactiveIfAllPositionFilled();

        Transform cell;
        if (kind == animal_type.animal && SavedProgress.level_unlock == 1 && allies.Count == 2 && free.Contains(grid!.grids[11]))
            cell = grid.grids[11];
        else if (kind == animal_type.human && SavedProgress.level_unlock == 0 && allies.Count == 1 && free.Contains(grid!.grids[1]))
            cell = grid.grids[1];
        else
            cell = RandomCell(free);

        SpawnAlly(cell, evolution.e1, kind, addToCached: true, startAtk: false, is_merge: false);

        if (kind == animal_type.human) tutorial?.OnClickBuyHuman();
        else tutorial?.OnClickBuyAnimal();
    }

    /// <summary>
    /// Takes the price of a unit when the balance covers it and a cell is free: "Not enough money" when it
    /// does not; on a full board (the buttons are hidden, but a click may still arrive) nothing is taken.
    /// </summary>
    private bool TryPay(long cost, out List<Transform> free, out long balance)
    {
        balance = SavedProgress.long_coin;
        free = new List<Transform>();
        if (balance < cost)
        {
            Toast("Not enough money", false);
            return false;
        }
        free = FreeCells();
        if (free.Count == 0)
        {
            deactiveIfAllPositionFilled();
            return false;
        }
        balance -= cost;
        SavedProgress.long_coin = balance;
        return true;
    }

    /// <summary>Buys a melee unit of tier e4 (or e7 when its badge shows) for a multiple of the price.</summary>
    public void BuyAnimal2() => BuyHigherTier(animal_type.animal);

    /// <summary>Buys a ranged unit of tier e4 (or e7 when its badge shows) for a multiple of the price.</summary>
    public void BuyBow2() => BuyHigherTier(animal_type.human);

    private void BuyHigherTier(animal_type kind)
    {
        using var action = Prefs.BeginAction();
        bool human = kind == animal_type.human;
        var badge7 = human ? i_human7 : i_animal7;
        long price = human ? price_human : price_animal;
        bool seven = badge7 != null && badge7.activeInHierarchy;
        long cost = SecondPrice(price, seven ? bonus_price7 : bonus_price4);
        var tier = seven ? evolution.e7 : evolution.e4;

        if (!TryPay(cost, out var free, out long balance)) return;

        SpawnAlly(RandomCell(free), tier, kind, addToCached: true, startAtk: false, is_merge: false);
        if (!human) Log.Error("coin: " + balance.ToString(Inv));

        CountCoin(balance);
        UpdatePrice();
        if (free.Count == 1) deactiveIfAllPositionFilled();
        tutorial?.OnClickBuyAnimal();
    }

    /// <summary>A free melee e1 unit for watching a rewarded video.</summary>
    public void BuyAnimalByAds() => BuyByAds(animal_type.animal, AdsAdapter.where.btn_buy_melee);

    /// <summary>A free ranged e1 unit for watching a rewarded video.</summary>
    public void BuyBowByAds() => BuyByAds(animal_type.human, AdsAdapter.where.btn_buy_range);

    private void BuyByAds(animal_type kind, AdsAdapter.where where)
    {
        var ads = AdsAdapter.instance;
        if (ads == null)
        {
            Toast("Try again", false);
            return;
        }
        ads.ShowRewardedVideo(() => OnAdReward(kind), () => Toast("Try again", false), SavedProgress.level_unlock, where);
    }

    private void OnAdReward(animal_type kind)
    {
        using var action = Prefs.BeginAction();
        // The level may have been left while the video ran.
        if (IsDestroyed) return;
        // The video takes a while: the board may have changed since the press, so the cell is chosen now.
        var free = FreeCells();
        if (free.Count == 0)
        {
            Toast("Try again", false);
            deactiveIfAllPositionFilled();
            return;
        }
        if (free.Count == 1) deactiveIfAllPositionFilled();
        SpawnAlly(RandomCell(free), evolution.e1, kind, addToCached: true, startAtk: false, is_merge: false);
    }

    // ---- traps ----

    /// <summary>The trap record; a controller used before its level loaded starts with no traps.</summary>
    private current_trap TrapRecord => currentTrap ??= new current_trap();

    public void BuyTrap()
    {
        using var action = Prefs.BeginAction();
        long balance = SavedProgress.long_coin;
        if (balance < trap_price)
        {
            Toast("Not enough money", false);
            return;
        }
        if (TrapRecord.levels.Count >= MaxTraps) return;
        int index = TrapRecord.levels.Count;
        // Without a slot to show it in, a trap would be paid for and never seen.
        if (index >= traps.Count) return;

        balance -= trap_price;
        SavedProgress.long_coin = balance;
        CountCoin(balance);

        TrapRecord.levels.Add(1);
        var trap = traps[index];
        trap.gameObject.SetActive(true);
        trap.SetDamage(1, animal_level_data.human_levels[0].damage);
        StoreTraps();
        UpdatePrice();
    }

    public void UpgradeTrap()
    {
        using var action = Prefs.BeginAction();
        long balance = SavedProgress.long_coin;
        if (balance < trap_upgrade_pirce)
        {
            Toast("Not enough money", false);
            return;
        }
        var levels = TrapRecord.levels;
        if (levels.Count == 0)
        {
            Toast("Unlock new trap first!", true);
            return;
        }

        int chosen = UpgradeTarget(levels);
        if (chosen < 0)
        {
            if (levels.Count < MaxTraps) Toast("Unlock new trap", true);
            UpdatePrice();
            return;
        }

        balance -= trap_upgrade_pirce;
        SavedProgress.long_coin = balance;
        CountCoin(balance);

        int level = levels[chosen] + 1;
        levels[chosen] = level;
        if (chosen < traps.Count)
            traps[chosen].SetDamage(level, animal_level_data.human_levels[Math.Clamp(level, 1, 6) - 1].damage);
        StoreTraps();
        UpdatePrice();
    }

    /// <summary>
    /// The trap an upgrade raises: the lowest level below 5, the last bought among equals; -1 when all are at 5.
    /// </summary>
    public static int UpgradeTarget(IReadOnlyList<int> levels)
    {
        int chosen = -1, lowest = int.MaxValue;
        for (int i = levels.Count - 1; i >= 0; i--)
        {
            if (levels[i] >= 5 || levels[i] >= lowest) continue;
            lowest = levels[i];
            chosen = i;
        }
        return chosen;
    }

    private void StoreTraps() => SavedProgress.current_trap = PlainJson.ToJson(TrapRecord, GameJson.Traps);
}
