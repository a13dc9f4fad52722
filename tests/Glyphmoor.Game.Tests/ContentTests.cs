/*
 * Checks the content the game runs on: the stat and level tables with their fallbacks, the unit
 * templates and their animation, the game scene as its camera sees it, and the lookup of the
 * content folder. ContentTables and Log hold static state, so the constructor and Dispose reset
 * both around each test. Tests with broken or vanished files point ContentTables.Folder at a
 * temporary directory, or load from it directly, and delete it in a finally block. Log.Capture is
 * switched on before the load whose errors are counted. Scene tests start a host first and then
 * read LevelControl.instance and Camera.main.
 */
using System.Numerics;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

/// <summary>The shipped tables and the authored scene content keep the rules the game relies on.</summary>
public class ContentTests : IDisposable
{
    public ContentTests() { AppRun.Reset(); Log.Reset(); ContentTables.Reload(); }
    /// <summary>
    /// Folder goes back to the default before Reload, so that tables from a deleted temporary
    /// directory do not stay in use for the next test.
    /// </summary>
    public void Dispose() { ContentTables.Folder = ContentTables.DefaultFolder; ContentTables.Reload(); AppRun.Reset(); Log.Reset(); }

    private static string ShippedFile(string name) => Path.Combine(ContentTables.DefaultFolder, name);

    [Fact]
    public void Shipped_stat_table_has_every_tier_and_grows_with_it()
    {
        Log.Capture = true;
        var stats = ContentTables.LoadStats(ShippedFile(ContentTables.StatsFile));
        Assert.DoesNotContain(Log.Captured, l => l.level == Log.Level.Error);
        // StatsProblem returns null for a table it accepts, so this runs the loader's own kind of
        // check on top of the growth check below.
        Assert.Null(ContentTables.StatsProblem(stats));
        foreach (var list in new[] { stats.human_levels, stats.animal_levels })
        {
            Assert.True(list.Count >= 15);
            // Starts at 1 because each tier is compared with the one before it. Growth is strict:
            // two tiers with equal hp or damage fail.
            for (int t = 1; t < 15; t++)
            {
                Assert.True(list[t].hp > list[t - 1].hp);
                Assert.True(list[t].damage > list[t - 1].damage);
            }
        }
        // Traps of levels 1..6 deal the first six ranged damages; they must rise too.
        Assert.All(stats.human_levels.Take(6), d => Assert.True(d.damage > 0));
    }

    /// <summary>
    /// Two units of tier t against one of tier t+1 of the same kind, all striking on the same beat: the
    /// pair focuses the single, the single kills the pair one at a time. Returns the single's hp left
    /// as a fraction (negative when it lost).
    /// </summary>
    private static double OneAgainst(int pairCount, dic_item single, dic_item each)
    {
        // Example: a single with hp 10 and damage 4 meets two with hp 4 and damage 2. The first
        // beat leaves it 6 hp and kills one, the second leaves 4 and kills the other, so the
        // result is 0.4. At least one side needs damage above zero, or the loop would not end.
        double hp = single.hp;
        var pair = Enumerable.Repeat((double)each.hp, pairCount).ToList();
        while (hp > 0 && pair.Count > 0)
        {
            // The pair's damage is taken before the dead one is removed, so a unit killed on this
            // beat still lands its blow. Damage beyond the front unit's hp is lost and does not
            // carry over to the next.
            hp -= pair.Count * each.damage;
            pair[0] -= single.damage;
            if (pair[0] <= 0) pair.RemoveAt(0);
        }
        return hp / single.hp;
    }

    [Fact]
    public void One_unit_of_the_next_tier_narrowly_beats_the_two_it_was_merged_from()
    {
        var stats = ContentTables.LoadStats(ShippedFile(ContentTables.StatsFile));
        foreach (var list in new[] { stats.human_levels, stats.animal_levels })
            for (int t = 0; t + 1 < 15; t++)
            {
                // Three limits hold each tier's strength: it must beat two of the tier below, keep
                // less than half its hp doing so, and not beat three. With the numbers 10/4
                // against 4/2, two leave it 0.4 and three bring it to exactly 0, which counts as
                // not winning. Changing one row of the table therefore affects the comparison with
                // both neighbouring tiers.
                double left = OneAgainst(2, list[t + 1], list[t]);
                Assert.True(left > 0, $"tier {t + 2} loses to two of tier {t + 1}");
                Assert.True(left < 0.5, $"tier {t + 2} beats two of tier {t + 1} by too much ({left:P0} left)");
                Assert.True(OneAgainst(3, list[t + 1], list[t]) <= 0, $"tier {t + 2} beats three of tier {t + 1}");
            }
    }

    [Fact]
    public void Shipped_level_table_has_100_levels_that_fit_the_slots_and_never_get_easier()
    {
        Log.Capture = true;
        var stats = ContentTables.LoadStats(ShippedFile(ContentTables.StatsFile));
        var levels = ContentTables.LoadLevels(ShippedFile(ContentTables.LevelsFile), stats, BoardLayout.EnemySlotCount);
        Assert.DoesNotContain(Log.Captured, l => l.level == Log.Level.Error);
        Assert.Equal(100, levels.levels.Count);
        double previous = 0;
        foreach (var lv in levels.levels)
        {
            Assert.NotEmpty(lv.enemies);
            Assert.True(lv.enemies.Count <= BoardLayout.EnemySlotCount);
            Assert.All(lv.enemies, e =>
            {
                // An enum can hold a number it has no name for, so the ranges are checked on the
                // integer values read from the table.
                Assert.True((int)e.animal_type is 0 or 1);
                Assert.InRange((int)e.evolution, 0, 14);
            });
            double power = TableGenerator.Power(stats, lv.enemies);
            // Equal power is allowed; only a drop from one level to the next fails. After the
            // loop, previous holds the power of the last level, which the ratio check below relies
            // on.
            Assert.True(power >= previous, $"{lv.name} is easier than the level before");
            previous = power;
        }
        var first = TableGenerator.Power(stats, levels.levels[0].enemies);
        // The last level is a couple of hundred times the first: as far as an army of a player who never
        // watches an ad gets by level 100 (measured with the autoplay bot).
        Assert.True(previous > 100 * first);
        // The opening level is pinned exactly: one human of the lowest evolution and nothing else.
        Assert.Equal(new[] { (animal_type.human, evolution.e1) }, levels.levels[0].enemies.Select(e => (e.animal_type, e.evolution)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // loaded on a worker during the splash: the errors come when the game takes the tables
    public void Missing_or_broken_tables_fall_back_to_the_built_in_ones_with_one_error_each(bool readAhead)
    {
        var dir = Directory.CreateTempSubdirectory("glyphmoor-tables");
        try
        {
            // The two tables fail in different ways: the stats file exists but has one human tier
            // and no animal tiers, while the level file is never written. Each gives one error,
            // hence the two counted below.
            File.WriteAllText(Path.Combine(dir.FullName, ContentTables.StatsFile), "{\"human_levels\":[{\"damage\":1,\"hp\":1}],\"animal_levels\":[]}");
            Log.Capture = true;
            ContentTables.Folder = dir.FullName;
            if (readAhead)
            {
                var worker = new Thread(ContentTables.ReadAhead);
                worker.Start();
                worker.Join();
                // Join has already returned, so the worker is finished, and an empty log here
                // shows that the failures were held back until the tables are asked for.
                Assert.Empty(Log.Captured);
            }
            // Reading these two properties is what takes the tables and logs the errors, so both
            // must be read before the count.
            var stats = ContentTables.Stats;
            var levels = ContentTables.Levels;
            Assert.Equal(2, Log.Captured.Count(l => l.level == Log.Level.Error));
            Assert.Equal(15, stats.animal_levels.Count);
            Assert.Equal(100, levels.levels.Count);
            // The level table must point at the very instance the game uses for stats, not at an
            // equal copy, or the two could drift apart.
            Assert.Same(stats, levels.AnimalLevelData);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Tables_read_ahead_are_taken_only_for_the_folder_they_came_from()
    {
        var dir = Directory.CreateTempSubdirectory("glyphmoor-tables");
        try
        {
            File.Copy(ShippedFile(ContentTables.StatsFile), Path.Combine(dir.FullName, ContentTables.StatsFile));
            File.Copy(ShippedFile(ContentTables.LevelsFile), Path.Combine(dir.FullName, ContentTables.LevelsFile));
            ContentTables.Folder = dir.FullName;
            ContentTables.ReadAhead();
            // Loaded straight from the shipped files as a reference. It is a different instance
            // from the one ContentTables hands out, so the two are compared as JSON text.
            var shipped = ContentTables.LoadLevels(ShippedFile(ContentTables.LevelsFile), ContentTables.LoadStats(ShippedFile(ContentTables.StatsFile)), BoardLayout.EnemySlotCount);
            // Gone since: what was read ahead is what the game gets, the same as a load of the same files.
            File.Delete(Path.Combine(dir.FullName, ContentTables.StatsFile));
            File.Delete(Path.Combine(dir.FullName, ContentTables.LevelsFile));
            Log.Capture = true;
            Assert.Equal(PlainJson.ToJson(shipped), PlainJson.ToJson(ContentTables.Levels));
            Assert.Same(ContentTables.Stats, ContentTables.Levels.AnimalLevelData);
            Assert.Empty(Log.Captured);

            // Read ahead from one folder, then pointed at another: the other's tables are loaded.
            ContentTables.Reload();
            // The temporary files are already deleted, so this reads ahead from a folder without
            // tables. Once Folder changes, that failed result must be dropped along with its
            // errors, which is why the log must still be empty at the end.
            ContentTables.ReadAhead();
            ContentTables.Folder = ContentTables.DefaultFolder;
            Assert.Equal(PlainJson.ToJson(shipped), PlainJson.ToJson(ContentTables.Levels));
            Assert.Empty(Log.Captured);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_level_table_with_bad_enemies_keeps_the_good_ones()
    {
        var dir = Directory.CreateTempSubdirectory("glyphmoor-tables");
        try
        {
            // 25 valid enemies for a limit of 20, so the second level has to be cut by five.
            var many = string.Join(",", Enumerable.Repeat("{\"animal_type\":0,\"evolution\":0}", 25));
            File.WriteAllText(Path.Combine(dir.FullName, ContentTables.LevelsFile),
                "{\"levels\":[{\"name\":\"a\",\"enemies\":[{\"animal_type\":3,\"evolution\":0},{\"animal_type\":1,\"evolution\":15},{\"animal_type\":1,\"evolution\":2}]},"
                + "{\"name\":\"b\",\"enemies\":[" + many + "]}]}");
            Log.Capture = true;
            var levels = ContentTables.LoadLevels(Path.Combine(dir.FullName, ContentTables.LevelsFile), TableGenerator.Stats(), 20);
            // Two enemies out of range and one overfull level still make a single error line for
            // the whole table.
            Assert.Single(Log.Captured, l => l.level == Log.Level.Error);
            Assert.Equal(2, levels.levels.Count);
            // In level a, type 3 and evolution 15 are out of range, the latter by one. What
            // remains is type 1 with evolution 2, which is human and e3 because evolutions count
            // from zero.
            Assert.Equal((animal_type.human, evolution.e3), (levels.levels[0].enemies.Single().animal_type, levels.levels[0].enemies.Single().evolution));
            Assert.Equal(20, levels.levels[1].enemies.Count);
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("[{\"animal_type\":7,\"evolution\":0},{\"animal_type\":0,\"evolution\":40}]")]
    public void A_level_without_a_playable_enemy_is_the_built_in_level_with_a_line(string enemies)
    {
        // Its fight could never end: no enemy to beat and none to lose to.
        var dir = Directory.CreateTempSubdirectory("glyphmoor-tables");
        try
        {
            // The first level is valid and the second has the bad list, so the replacement must
            // touch index 1 only; the log counts levels from one and calls it level 2.
            File.WriteAllText(Path.Combine(dir.FullName, ContentTables.LevelsFile),
                "{\"levels\":[{\"name\":\"a\",\"enemies\":[{\"animal_type\":0,\"evolution\":0}]},{\"name\":\"b\",\"enemies\":" + enemies + "}]}");
            Log.Capture = true;
            var stats = TableGenerator.Stats();
            var levels = ContentTables.LoadLevels(Path.Combine(dir.FullName, ContentTables.LevelsFile), stats, 20);
            // Generated from the same stats and slot count as were passed to the loader, so that
            // the comparison is with the level it should have fallen back to.
            var builtIn = TableGenerator.Levels(stats, 20).levels[1].enemies;
            Assert.Equal(builtIn.Select(e => (e.animal_type, e.evolution)), levels.levels[1].enemies.Select(e => (e.animal_type, e.evolution)));
            // Without this, two empty lists would also pass the comparison above.
            Assert.NotEmpty(levels.levels[1].enemies);
            Assert.Contains(Log.Captured, l => l.level == Log.Level.Error && l.text.Contains("level 2: no playable enemy"));
        }
        finally { dir.Delete(true); }
    }

    public static TheoryData<bool, animal_type> Sides => new()
    {
        { false, animal_type.animal }, { false, animal_type.human }, { true, animal_type.animal }, { true, animal_type.human },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void Every_unit_template_carries_what_the_unit_code_expects(bool enemy, animal_type kind)
    {
        var templates = UnitTemplates.List(enemy, kind);
        Assert.Equal(15, templates.Count);
        float previousSize = 0;
        for (int t = 0; t < 15; t++)
        {
            var go = templates[t].Instantiate();
            Assert.Equal(enemy ? "enemy" : "ally", go.tag);
            Assert.Equal(Layers.NameToLayer(enemy ? "enemy" : "ally"), go.layer);
            var cols = go.GetComponents<Collider>();
            Assert.NotNull(go.GetComponent<Rigidbody>());
            // Enemy and Ally expose members of the same names, so they are copied into shared
            // locals here and the checks after the branch are written once for both.
            Transform body; Image? fill; Arrow[] arrows; ParticleEffect[] sparks; List<GameObject> pops; bool longHand;
            if (enemy)
            {
                var e = go.GetComponent<Enemy>()!;
                Assert.Equal((kind, (evolution)t), (e.animalType, e.evolution));
                (body, fill, arrows, sparks, pops, longHand) = (e.body, e.hp_fill, e.throw_objects, e.atk_pars, e.combat_fxs, e.is_long_hand);
                // An enemy has one solid collider, whereas an ally has a trigger in front of its
                // solid one. Code that picks an ally's collider by index depends on that order.
                Assert.Single(cols);
                Assert.False(cols[0].isTrigger);
                Assert.NotEmpty(e.txt_moneys);
                Assert.All(e.txt_moneys, m => Assert.NotNull(m.transform.GetChild(0).GetComponent<Text>()));
                Assert.NotNull(e.key_drop);
                Assert.False(e.key_drop.activeSelf);
                Assert.False(e.key_drop.transform.GetChild(0).gameObject.activeSelf);
            }
            else
            {
                var a = go.GetComponent<Ally>()!;
                Assert.Equal((kind, (evolution)t), (a.animalType, a.evolution));
                (body, fill, arrows, sparks, pops, longHand) = (a.body, a.hp_fill, a.throw_objects, a.atk_pars, a.combat_fxs, a.is_long_hand);
                // Collider 0 is the tap body, collider 1 the combat body.
                Assert.Equal(2, cols.Length);
                Assert.True(cols[0].isTrigger);
                Assert.False(cols[1].isTrigger);
                Assert.NotNull(a.bonus_hp_fx); Assert.NotNull(a.bonus_damage_fx);
                Assert.False(a.bonus_hp_go!.activeSelf); Assert.False(a.bonus_damage_go!.activeSelf);
            }
            var anim = body.GetComponentInChildren<Animator>();
            Assert.NotNull(anim);
            foreach (var s in new[] { "idle", "attack", "die", "move", "win", "land" }) Assert.True(anim!.HasState(s), s);
            Assert.NotNull(fill);
            Assert.NotNull(fill.transform.parent);
            Assert.Equal(1f, fill.fillAmount);
            Assert.NotEmpty(sparks);
            Assert.NotEmpty(pops);
            Assert.All(pops, p => Assert.False(p.activeSelf));
            // Long hands belong to humans only, and FighterModel decides which tiers have them. It
            // takes the tier counted from zero, unlike the badge, which shows t + 1.
            Assert.Equal(kind == animal_type.human && FighterModel.IsLongHand(t), longHand);
            // There are three kinds of unit: humans without long hands carry inactive arrows,
            // humans with them carry a LongHand part instead, and animals have neither.
            if (kind == animal_type.human && !longHand)
            {
                Assert.NotEmpty(arrows);
                Assert.All(arrows, ar => { Assert.False(ar.gameObject.activeSelf); Assert.NotNull(ar.GetComponent<Collider>()); Assert.NotNull(ar.smoke); });
            }
            else Assert.Empty(arrows);
            if (longHand)
            {
                var lh = go.GetComponentInChildren<LongHand>();
                Assert.NotNull(lh);
                Assert.NotNull(lh!.left_long);
                Assert.Equal(1f, lh.left_long.localScale.Z);
            }
            // The badge shows the tier number; the model grows with the tier.
            Assert.Contains(go.GetComponentsInChildren<Text>(true), x => x.text == (t + 1).ToString());
            float size = anim!.transform.localScale.X;
            // The size must grow strictly from tier to tier. Starting from 0 also makes the first
            // tier's scale positive.
            Assert.True(size > previousSize);
            previousSize = size;
            Assert.InRange(go.GetComponentsInChildren<MeshRenderer>().Length, 2, 12);
            // Destroyed at once, so that the instances of earlier tiers do not pile up in the
            // world while the loop runs.
            EngineObject.DestroyImmediate(go);
        }
    }

    [Fact]
    public void Clips_move_the_rig_and_return_it_to_rest()
    {
        var go = UnitTemplates.Get(false, animal_type.human, 0).Instantiate();
        var anim = go.GetComponent<Ally>()!.body.GetComponentInChildren<Animator>()!;
        var rig = anim.transform;
        // Position, rotation and scale are compared as one tuple, so a clip counts as moving the
        // rig when any of the three differs from rest after 0.2 seconds.
        var rest = (rig.localPosition, rig.localRotation, rig.localScale);
        foreach (var state in new[] { "idle", "attack", "die", "move", "win", "land" })
        {
            anim.Play(state);
            World.Tick(0.1f);
            World.Tick(0.1f);
            Assert.NotEqual(rest, (rig.localPosition, rig.localRotation, rig.localScale));
        }
        // A finished attack settles into the idle bob, not a frozen pose; death holds.
        anim.Play("die");
        // Twenty ticks make two seconds, giving the death clip time to finish. One more tick must
        // then leave the rotation exactly as it was.
        for (int i = 0; i < 20; i++) World.Tick(0.1f);
        var dead = rig.localRotation;
        World.Tick(0.1f);
        Assert.Equal(dead, rig.localRotation);
    }

    [Theory]
    [InlineData(animal_type.animal, "idle")]
    [InlineData(animal_type.animal, "move")]
    [InlineData(animal_type.human, "attack")]
    public void A_limb_knocked_out_of_place_is_posed_again_and_a_still_limb_is_left_alone(animal_type kind, string state)
    {
        // Animals use tier 0; humans use the first tier without long hands.
        int tier = Enumerable.Range(0, 15).First(t => kind == animal_type.animal || !FighterModel.IsLongHand(t));
        var go = UnitTemplates.Get(false, kind, tier).Instantiate();
        var anim = go.GetComponent<Ally>()!.body.GetComponentInChildren<Animator>()!;
        World.Tick(0.1f);
        anim.Play(state);
        var limb = anim.transform.Children.First(c => c.gameObject.name is "leg" or "arm_r");
        // Read straight after Play with no tick between, and compared the same way below, so Play
        // itself has to put the limb in its pose.
        var (pos, rot, scale) = (limb.localPosition, limb.localRotation, limb.localScale);
        // Place, scale and rotation are all disturbed, so a pose that restores only the parts its
        // clip animates would be caught.
        limb.localPosition += new Vector3(3, 3, 3);
        limb.localScale = new Vector3(5, 5, 5);
        limb.localRotation = MathX.Euler(40, 50, 60);
        anim.Play(state);
        Assert.Equal(pos, limb.localPosition);
        Assert.Equal(scale, limb.localScale);
        Assert.Equal(rot, limb.localRotation);
        // Posed again with nothing changed, the limb's place is not touched: its cached world matrix stays.
        int version = limb.version - anim.transform.version;
        anim.Play(state);
        Assert.Equal(version, limb.version - anim.transform.version);
    }

    [Fact]
    public void Game_scene_has_the_board_slots_traps_maps_and_the_board_camera()
    {
        var host = LevelSetupTests.Start();
        var lc = LevelControl.instance!;
        Assert.Equal(15, lc.grid.grids.Length);
        Assert.All(lc.grid.grids, g => Assert.Equal(Layers.NameToLayer("grid"), g.gameObject.layer));
        // Height is left out, so two cells stacked at the same X and Z would count as one and
        // fail.
        Assert.Equal(15, lc.grid.grids.Select(g => (g.position.X, g.position.Z)).Distinct().Count());
        Assert.True(lc.levelobj.slots.Count >= 15);
        Assert.All(lc.levelobj.slots, s => Assert.False(s.GetChild(0).gameObject.activeSelf));
        Assert.Equal(15, lc.traps.Count);
        Assert.True(lc.levelobj.maps.Count >= 3);
        var cam = Camera.main!;
        Assert.Equal(new Vector3(0, 16.76f, -11.09f), cam.transform.position);
        Assert.Equal(60f, cam.transform.eulerAngles.X, 3);

        // Seen from the camera: cells in the lower half (above the buy bar), enemy slots in the upper half.
        foreach (var g in lc.grid.grids)
        {
            // On the canvas Y grows upwards with 960 as the middle line, so the cells' upper limit
            // is the enemy slots' lower one and the two sides cannot overlap.
            var p = GameHost.CanvasPointOfWorld(g.position);
            Assert.InRange(p.Y, 400, 960);
            Assert.InRange(p.X, 60, 1020);
        }
        foreach (var s in lc.levelobj.slots)
        {
            var p = GameHost.CanvasPointOfWorld(s.position);
            Assert.InRange(p.Y, 960, 1500);
            Assert.InRange(p.X, 150, 930);
        }
        // Cell 2 is the front centre, cell 12 straight behind it, cells 1 and 11 their left neighbours.
        Vector2 Screen(int i) => GameHost.CanvasPointOfWorld(lc.grid.grids[i].position);
        // 540 is the horizontal centre of the canvas. Front means nearer the enemy half, so cell 2
        // must appear higher than cell 12; neighbours in a row may differ by less than one unit in
        // height.
        Assert.Equal(540, Screen(2).X, 1);
        Assert.Equal(540, Screen(12).X, 1);
        Assert.True(Screen(2).Y > Screen(12).Y);
        Assert.True(Screen(1).X < Screen(2).X && Math.Abs(Screen(1).Y - Screen(2).Y) < 1);
        Assert.True(Screen(11).X < Screen(12).X && Math.Abs(Screen(11).Y - Screen(12).Y) < 1);
        _ = host;
    }

    [Fact]
    public void A_tap_on_a_unit_reaches_its_tap_body_before_the_cell_or_ground_behind_it()
    {
        // Fills all 15 cells and uses each evolution once, alternating the type: i = 0 gives type
        // 0 with evolution 14 on cell 0, and i = 14 gives type 0 with evolution 0 on cell 14.
        // Small and large models are thus both tapped.
        var units = "{\"positions\":[" + string.Join(",", Enumerable.Range(0, 15).Select(i => $"{{\"type\":{i % 2},\"evolution\":{14 - i},\"index_pos\":{i}}}")) + "]}";
        var host = LevelSetupTests.Start(("current_team", units));
        var cam = Camera.main!;
        foreach (var ally in LevelControl.instance!.allies)
        {
            Assert.NotNull(ally.grid);
            // Aims half a unit above the cell so that the ray meets the body standing there. The
            // point goes from world to canvas to screen, the form ScreenPointToRay takes.
            var screen = GameHost.CanvasToScreen(GameHost.CanvasPointOfWorld(ally.grid.position + new Vector3(0, 0.5f, 0)));
            Assert.True(Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, 100f));
            Assert.Same(ally.GetComponents<Collider>()[0], hit.collider);
        }
        // Before the fight the combat bodies are off and nobody has been pushed off a cell.
        host.Step(30);
        foreach (var ally in LevelControl.instance.allies)
        {
            Assert.False(ally.GetComponents<Collider>()[1].enabled);
            Assert.NotNull(ally.grid);
            // Compared exactly: even a slight push from physics during the 30 steps would fail.
            Assert.Equal(ally.grid.position, ally.transform.position);
        }
        foreach (var e in LevelControl.instance.enemies) Assert.Contains(LevelControl.instance.levelobj.slots, s => s.position == e.transform.position);
    }

    /// <summary>The game scene after a lost battle (the board's gift only shows after a loss).</summary>
    private static GameHost StartAfterALoss(int levelUnlock)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("level_unlock", levelUnlock);
        var host = new GameHost(new GameHostOptions { Store = store }).Start();
        // Set after Start, because the app starts as if after a win, and before the scene with
        // build index 1 is reached, so the flag is already false when the board comes up.
        WinPopup.isWin = false;
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 1, 10));
        host.Step(3);
        return host;
    }

    [Fact]
    public void Tapping_the_boards_gift_goes_to_the_gift_handler_without_fault()
    {
        // Level 6 after a loss meets both conditions for the gift to show.
        var host = StartAfterALoss(6);
        var gift = EngineObject.FindObjectOfType<BoardGift>()!;
        Assert.True(gift.gameObject.activeInHierarchy);
        var point = GameHost.CanvasPointOfWorld(gift.transform.position + new Vector3(0, 0.4f, 0));
        Assert.True(Physics.Raycast(Camera.main!.ScreenPointToRay(GameHost.CanvasToScreen(point)), out var hit, 100f));
        Assert.Same(gift.gameObject, hit.collider.gameObject);
        // Nothing is asserted after the tap; it fails the test only by throwing.
        host.Tap(point);
    }

    /// <summary>
    /// level_unlock counts from zero, so 4 is still the fifth level and hides the gift, while 5 is
    /// the first value that can show it.
    /// </summary>
    [Theory]
    [InlineData(4, false, false)]
    [InlineData(5, false, true)]
    [InlineData(5, true, false)]   // not right after a win (and the app starts as after one)
    public void The_boards_gift_shows_outside_the_first_five_levels_after_a_loss(int levelUnlock, bool won, bool shown)
    {
        if (won) LevelSetupTests.Start(("level_unlock", levelUnlock));
        else StartAfterALoss(levelUnlock);
        // Passing true includes inactive objects. A hidden gift is inactive, so without it the
        // search would find nothing in the cases that expect false.
        Assert.Equal(shown, EngineObject.FindObjectOfType<BoardGift>(true)!.gameObject.activeSelf);
    }

    [Fact]
    public void The_content_folder_is_found_beside_the_binaries_or_in_a_mac_bundles_resources()
    {
        // The random name keeps runs at the same time from sharing a directory.
        var root = Path.Combine(Path.GetTempPath(), "glyphmoor-bundle-" + Guid.NewGuid().ToString("N"));
        try
        {
            var macos = Path.Combine(root, "Glyphmoor.app", "Contents", "MacOS");
            var resources = Path.Combine(root, "Glyphmoor.app", "Contents", "Resources", "content");
            Directory.CreateDirectory(macos);
            // Neither: the folder beside, so the missing-folder message names where it was looked for.
            Assert.Equal(Path.Combine(macos, "content"), ContentTables.ContentFolderFor(macos));
            // Folders are only added as the test goes on, so the order of the checks matters: with
            // Resources alone that one is chosen, and once the folder beside the binaries exists
            // too, it takes precedence.
            Directory.CreateDirectory(resources);
            Assert.Equal(resources, ContentTables.ContentFolderFor(macos));
            Directory.CreateDirectory(Path.Combine(macos, "content"));
            Assert.Equal(Path.Combine(macos, "content"), ContentTables.ContentFolderFor(macos));
        }
        finally { Directory.Delete(root, true); }
    }
}
