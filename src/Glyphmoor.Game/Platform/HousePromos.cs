using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The house ads: each one tells the player about a feature of the game itself.</summary>
public static class HousePromos
{
    public sealed record Promo(string title, string subtitle, string sprite, Color color);

    public static readonly IReadOnlyList<Promo> All = new Promo[]
    {
        new("Spin the lucky wheel!", "A free spin every ten minutes", "wheel", Color.Hex("#7E57C2")),
        new("Merge to tier 15!", "Two equal fighters make a stronger one", "star", Color.Hex("#EF6C00")),
        new("Open the lucky box!", "Fallen enemies drop keys: collect three", "chest", Color.Hex("#2E7D32")),
        new("Claim your daily reward!", "Come back every day for more coins", "coin", Color.Hex("#F9A825")),
        new("Recruit your army!", "Melee and ranged fighters, fifteen tiers each", "hand", Color.Hex("#1565C0")),
    };

    private static int next;

    static HousePromos() => AppRun.OnReset(() => next = 0);

    /// <summary>The next promo in turn (a fixed rotation, so the game's random stream is left alone).</summary>
    public static Promo Next() => All[next++ % All.Count];
}
