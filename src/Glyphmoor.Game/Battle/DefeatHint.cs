using System.Globalization;
using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// One line for the defeat screen, drawn from the board the player pressed FIGHT with: coins left that
/// would have bought a unit, two equal units left apart, or an army whose best tier was below the enemy's.
/// The first that applies is said; a board with none of these gets no line.
/// </summary>
public static class DefeatHint
{
    public static string? For(long coinsLeft, long cheapestPrice, bool boardFull, IReadOnlyList<(animal_type kind, evolution tier)> army, int enemyBestTier)
    {
        if (!boardFull && cheapestPrice > 0 && coinsLeft >= cheapestPrice)
            return $"You kept {Utils.GetNumberAroundString(coinsLeft)} coins: buy more units before FIGHT";
        for (int i = 0; i < army.Count; i++)
            for (int j = i + 1; j < army.Count; j++)
                if (army[i] == army[j] && army[i].tier != evolution.e15)
                    return "Two equal units stood apart: drop one on the other to merge";
        int best = -1;
        foreach (var u in army) best = Math.Max(best, (int)u.tier);
        if (best >= 0 && enemyBestTier > best)
            return $"The enemy had tier {(enemyBestTier + 1).ToString(CultureInfo.InvariantCulture)}, your best was tier {(best + 1).ToString(CultureInfo.InvariantCulture)}: merge up";
        return null;
    }

    /// <summary>The hint for the board of <paramref name="lc"/> as it stands now (taken when FIGHT is pressed).</summary>
    public static string? For(LevelControl lc)
    {
        var army = new List<(animal_type, evolution)>(lc.allies.Count);
        foreach (var a in lc.allies) army.Add((a.animalType, a.evolution));
        int enemyBest = -1;
        foreach (var e in lc.enemies) enemyBest = Math.Max(enemyBest, (int)e.evolution);
        long cheapest = Math.Min(lc.price_animal, lc.price_human);
        bool full = lc.grid != null && lc.allies.Count >= lc.grid.grids.Length;
        return For(SavedProgress.long_coin, cheapest, full, army, enemyBest);
    }

    /// <summary>
    /// The plate that carries the line, on the result panel at <paramref name="at"/> (under the coins
    /// earned, above the bonus row); hidden until there is one.
    /// </summary>
    public static Text Build(Transform panel, Vector2 at)
    {
        var plate = UiFactory.Image("defeat_hint", panel, new Vector2(0.5f, 0.5f), new Vector2(860, 84), at, new Color(0.09f, 0.1f, 0.2f, 0.9f), null, 42);
        plate.raycastTarget = false;
        var words = UiFactory.Label("text", plate.transform, new Vector2(0.5f, 0.5f), new Vector2(840, 76), Vector2.Zero, "", 32, Color.white);
        words.raycastTarget = false;
        plate.gameObject.SetActive(false);
        return words;
    }

    /// <summary>Shows <paramref name="line"/> on the plate, or hides it for null.</summary>
    public static void Show(Text? words, string? line)
    {
        if (words == null) return;
        if (line != null) words.text = line;
        (words.transform.parent?.gameObject ?? words.gameObject).SetActive(line != null);
    }
}
