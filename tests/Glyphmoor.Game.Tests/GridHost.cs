using System.Globalization;
using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game.Tests;

/// <summary>
/// The real game run headless on a save we write first, with helpers that act through the pointer the
/// way a player does: press on a unit, drag over the cells, release; tap the HUD's buttons.
/// </summary>
public sealed class GridHost : IDisposable
{
    public readonly MemoryKeyValueStore Store = new();
    public GameHost Host { get; private set; } = null!;

    public GridHost()
    {
        AppRun.Reset();
        World.RethrowExceptions = true;
        // The consent question was answered long ago: its dialog would cover the board.
        Store.SetInt("rate_gdpr", 1);
        Store.SetInt("rate_gdpr_value", 1);
    }

    public void Dispose()
    {
        World.RethrowExceptions = false;
        AppRun.Reset();
        Store.Dispose();
    }

    // ---- the save ----

    public GridHost Level(int levelUnlock) { Store.SetInt("level_unlock", levelUnlock); return this; }
    public GridHost Coins(long coins) { Store.SetString("long_coin", coins.ToString(CultureInfo.InvariantCulture)); return this; }
    public GridHost Tiers(int animal, int human) { Store.SetInt("animal_level", animal); Store.SetInt("human_level", human); return this; }
    public GridHost Counts(int animal, int human) { Store.SetInt("animal_spawn_count", animal); Store.SetInt("human_spawn_count", human); return this; }

    /// <summary>A saved board: (kind, tier index, cell) per unit, in placing order.</summary>
    public GridHost Board(params (animal_type type, int tier, int cell)[] units)
    {
        var team = new current_team(units.Select(u => new team_position(u.type, (evolution)u.tier, u.cell)).ToList());
        Store.SetString("current_team", PlainJson.ToJson(team));
        return this;
    }

    public string SavedBoard => Store.GetString("current_team", "");
    public long SavedCoins => long.Parse(Store.GetString("long_coin", "0"), CultureInfo.InvariantCulture);

    // ---- running ----

    /// <summary>Opens the game on the save and waits until the level is loaded and the board's units have joined.</summary>
    public GridHost Start()
    {
        Host = new GameHost(new GameHostOptions { Store = Store });
        if (fastAds)
        {
            // House ads that load and count down in a second, set before the game scene asks for any.
            Host.Start();
            GameSettings.Current = AdsTestRig.Fast(adTweak);
            if (!Host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 1, 10)) throw new TimeoutException("no game scene");
            Host.Step(3);
        }
        else Host.StartToGame();
        Settle();
        return this;
    }

    private bool fastAds;
    private Action<HouseAdSettings>? adTweak;

    public GridHost FastAds(Action<HouseAdSettings>? tweak = null) { fastAds = true; adTweak = tweak; return this; }

    /// <summary>The next attempt: the game scene again from the same save, as after the result screen.</summary>
    public GridHost Restart()
    {
        AppRun.Reset();
        return Start();
    }

    /// <summary>Steps until every unit on the scene has registered with the level controller.</summary>
    public void Settle()
    {
        Host.RunUntil(() => LevelControl.instance is { cur_level: > 0 } lc
            && lc.allies.Count == EngineObject.FindObjectsOfType<Ally>().Count(a => !a.IsDestroyed), 3f);
        Host.Step(2);
    }

    public LevelControl Lc => LevelControl.instance ?? throw new InvalidOperationException("no level controller");
    public Tutorial Tutorial => Lc.tutorial!;
    public ShopHudBuilder.Refs Shop => ShopHudBuilder.Last ?? throw new InvalidOperationException("no shop strip");

    public Transform Cell(int index) => Lc.grid.grids[index];
    public int CellOf(Ally a) => Array.IndexOf(Lc.grid.grids, a.grid);
    public Ally? AllyOn(int cell) => Lc.allies.FirstOrDefault(a => a.grid == Cell(cell));
    public IEnumerable<(animal_type, evolution, int)> Units => Lc.allies.Select(a => (a.animalType, a.evolution, CellOf(a)));

    /// <summary>The canvas point over the unit's tap body.</summary>
    public static Vector2 PointOn(Ally a) => GameHost.CanvasPointOfWorld(a.GetComponents<Collider>()[0].WorldCenter);
    public Vector2 PointOnCell(int cell) => GameHost.CanvasPointOfWorld(Cell(cell).position);

    /// <summary>Press on the unit standing on a cell, drag over the board to another cell, release.</summary>
    public void DragUnit(int fromCell, int toCell)
    {
        var unit = AllyOn(fromCell) ?? throw new InvalidOperationException("no unit on cell " + fromCell);
        Host.Drag(PointOn(unit), PointOnCell(toCell), steps: 12);
        Settle();
    }

    public void Click(Button b)
    {
        Assert.True(b.gameObject.activeInHierarchy, b.name + " is not shown");
        Host.Click(b);
        Settle();
    }

    public void Seconds(float s) => Host.StepSeconds(s);
}
