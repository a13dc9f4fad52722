namespace Glyphmoor.Game.Bot;

/// <summary>How the autoplay bot spends and which offers it takes.</summary>
public enum BotPolicy
{
    /// <summary>Spends every coin on the board before each fight; never watches an ad.</summary>
    greedy,
    /// <summary>Keeps half of the balance back and buys only first-tier units; never watches an ad.</summary>
    frugal,
    /// <summary>Spends like greedy and takes every rewarded offer (free units, doubled rewards, bonuses).</summary>
    ads,
}

public static class BotPolicies
{
    public static bool TryParse(string? text, out BotPolicy policy)
    {
        policy = BotPolicy.greedy;
        if (string.IsNullOrWhiteSpace(text)) return false;
        // By name only: the enum parser would take "2" for the third policy.
        foreach (var p in Enum.GetValues<BotPolicy>())
            if (string.Equals(p.ToString(), text.Trim(), StringComparison.OrdinalIgnoreCase)) { policy = p; return true; }
        return false;
    }

    public static string Names => string.Join("|", Enum.GetNames<BotPolicy>());
}
