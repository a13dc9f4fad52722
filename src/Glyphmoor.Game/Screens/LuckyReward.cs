namespace Glyphmoor.Game;

/// <summary>One slot of the lucky wheel: what it pays, how much, and whether it can be won at all.</summary>
public class LuckyReward
{
    public enum type { coin = 0, key = 1 }

    public type _type;
    public int count;
    /// <summary>1: the slot can be won; 0: the jackpot, shown but never won.</summary>
    public int priority;

    public LuckyReward(type _type, int count, int priority)
    {
        this._type = _type;
        this.count = count;
        this.priority = priority;
    }

    public override string ToString() => $"{_type} {count} (priority {priority})";
}
