namespace Glyphmoor.Game;

/// <summary>What a coin panel counts.</summary>
public enum currency
{
    coin = 0,
    star = 1,
}
