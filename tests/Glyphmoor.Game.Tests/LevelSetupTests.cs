using System.Numerics;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

/// <summary>Level setup through the real start-up: splash, game scene, the level controller's first frames.</summary>
public class LevelSetupTests : IDisposable
{
    public LevelSetupTests()
    {
        AppRun.Reset();
        World.RethrowExceptions = true;
    }

    public void Dispose()
    {
        World.RethrowExceptions = false;
        AppRun.Reset();
    }

    internal static GameHost Start(params (string key, object value)[] stored)
    {
        var store = new MemoryKeyValueStore();
        foreach (var (key, value) in stored)
        {
            if (value is int i) store.SetInt(key, i);
            else store.SetString(key, (string)value);
        }
        var host = new GameHost(new GameHostOptions { Store = store }).StartToGame();
        // The level loads one frame after the scene starts and units join the lists a frame after they appear.
        host.Step(3);
        return host;
    }

    private static LevelControl Lc => LevelControl.instance!;

    [Fact]
    public void Fresh_installation_loads_level_1_with_the_free_unit_on_cell_2()
    {
        var host = Start();
        var lc = Lc;
        Assert.Equal(1, lc.cur_level);
        Assert.NotEmpty(lc.txt_levels);
        Assert.All(lc.txt_levels, t => Assert.Equal("LEVEL 1 / 100", t.text));
        var ally = Assert.Single(lc.allies);
        Assert.Equal(animal_type.animal, ally.animalType);
        Assert.Equal(evolution.e1, ally.evolution);
        Assert.Same(lc.grid.grids[2], ally.grid);
        Assert.Equal(lc.grid.grids[2].position, ally.transform.position);
        Assert.Null(ally.transform.parent);
        Assert.Equal("{\"positions\":[{\"type\":0,\"evolution\":0,\"index_pos\":2}]}", host.Store.GetString("current_team"));
        Assert.Equal(1, host.Store.GetInt("animal_spawn_count"));
        Assert.Equal(0, host.Store.GetInt("human_spawn_count"));
        var hints = lc.start_ui.transform;
        Assert.True(hints.GetChild(0).gameObject.activeSelf);
        for (int i = 1; i <= hints.childCount - 3; i++) Assert.False(hints.GetChild(i).gameObject.activeSelf);
        Assert.Contains(("level1 start", "1", "1"), AdsAdapter.SentEvents);
        Assert.Equal(winstatus.none, lc.winstatus);
        Assert.Equal(lc.level_data.levels[0].enemies.Count, lc.enemies.Count);
    }
}
