using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>One box of the result screen's bonus row: the multiplier written on it.</summary>
public class BoxRW : Behaviour
{
    public int RW;
}
