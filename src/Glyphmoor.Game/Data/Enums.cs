namespace Glyphmoor.Game;

// The four small vocabularies every battle and screen shares. They are stored, written to JSON and
// compared as their integer values, so the numbers below are part of the save format.

/// <summary>Unit tier; also the index into every per-tier list (stats, templates).</summary>
public enum evolution
{
    e1 = 0, e2 = 1, e3 = 2, e4 = 3, e5 = 4, e6 = 5, e7 = 6, e8 = 7,
    e9 = 8, e10 = 9, e11 = 10, e12 = 11, e13 = 12, e14 = 13, e15 = 14,
}

/// <summary>Unit kind: <c>animal</c> fights in melee, <c>human</c> at range. Enemies use it too.</summary>
public enum animal_type
{
    animal = 0,
    human = 1,
}

/// <summary>Outcome of the current battle; <c>none</c> while undecided.</summary>
public enum winstatus
{
    none = 0,
    win = 1,
    lose = 2,
}

/// <summary>Which balance a coin panel shows; only coins have behaviour.</summary>
public enum currency
{
    coin = 0,
    star = 1,
}
