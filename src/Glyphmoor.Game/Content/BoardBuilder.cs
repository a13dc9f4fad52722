using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The 3D board of the game scene: the walkable ground, the grid of 15 cells with their highlights and
/// colliders, the enemy slots and the map holder, the 15 trap slots, the board's gift and the win
/// particles. Positions come from <see cref="BoardLayout"/>.
/// </summary>
public static class BoardBuilder
{
    /// <summary>
    /// Build fills each field before it returns the board, so the null! starting values are not
    /// seen by its callers.
    /// </summary>
    public sealed class Board
    {
        public GridSelection grid = null!;
        public Level level = null!;
        public List<Trap> traps = new();
        public ParticleEffect win_par = null!;
        public GameObject reward = null!;
    }

    private static readonly Color Tile = Color.Hex("#EDE1BF"), TileEdge = Color.Hex("#A8906A"), BoardBase = Color.Hex("#9BD877"), TrapRing = Color.Hex("#E8DDB5");

    // Compiled once, quickly: runs once per scene load (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static Board Build()
    {
        var board = new Board();

        // The floor a dragged unit follows; it lies under everything, so taps on units reach them first.
        var ground = new GameObject("ground") { layer = Layers.NameToLayer("ground") };
        var gc = ground.AddComponent<BoxCollider>();
        // With a height of 0.1 and a centre at y -0.05 the top face lies exactly at y = 0. The
        // floor reaches from -30 to 30 in x and from -35 to 45 in z, far past the board, so a drag
        // that leaves the cells still has ground under it.
        gc.size = new Vector3(60, 0.1f, 80);
        gc.center = new Vector3(0, -0.05f, 5);

        board.grid = Grid();
        board.level = Level();
        board.traps = Traps();
        board.reward = Reward(board.level);

        var win = GameObject.Create("win_par", null, new Vector3(0, 1.5f, -2));
        var p = win.AddComponent<ParticleEffect>();
        // Particles fade as well as change colour: the end colour has alpha 0, so they are gone by
        // the end of their 1.6 seconds and do not pop out.
        p.startColor = Color.Hex("#FFE14A"); p.endColor = Color.Hex("#FF5CB8").WithAlpha(0);
        p.burstCount = 80; p.speedMin = 4; p.speedMax = 9; p.lifetime = 1.6f; p.startSize = 0.3f; p.endSize = 0.1f;
        p.gravity = new Vector3(0, -6, 0);
        board.win_par = p;
        return board;
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static GridSelection Grid()
    {
        var go = new GameObject("GridSelection");
        var grid = go.AddComponent<GridSelection>();
        var gridObj = GameObject.Create("grid_obj", go.transform);
        grid.grid_obj = gridObj;

        var tiles = new ModelBuilder();
        float w = BoardLayout.Columns * BoardLayout.CellPitchX + 0.5f, d = BoardLayout.Rows * BoardLayout.CellPitchZ + 0.5f;
        var centre = (BoardLayout.Cell(0) + BoardLayout.Cell(BoardLayout.CellCount - 1)) / 2;
        tiles.Box(new Vector3(centre.X, 0.005f, centre.Z), new Vector3(w, 0.04f, d), BoardBase);
        for (int i = 0; i < BoardLayout.CellCount; i++)
        {
            var c = BoardLayout.Cell(i);
            tiles.Box(new Vector3(c.X, 0.03f, c.Z), new Vector3(BoardLayout.CellSize.X + 0.06f, 0.04f, BoardLayout.CellSize.Y + 0.06f), TileEdge);
            tiles.Box(new Vector3(c.X, 0.045f, c.Z), new Vector3(BoardLayout.CellSize.X - 0.04f, 0.03f, BoardLayout.CellSize.Y - 0.04f), Tile);
        }
        // Where traps go: a pale ring on every trap slot, under the plate once one is bought.
        for (int i = 0; i < BoardLayout.TrapSlotCount; i++)
        {
            var s = BoardLayout.TrapSlot(i);
            tiles.Cylinder(new Vector3(s.X, 0.008f, s.Z), 1.0f, 0.012f, TrapRing, 16);
            tiles.Cylinder(new Vector3(s.X, 0.012f, s.Z), 0.84f, 0.012f, Color.Lerp(TrapRing, BoardBase, 0.6f), 16);
        }
        CreatureModel.Renderer(GameObject.Create("tiles", gridObj.transform), tiles.Build("board_tiles"), castShadows: false);

        var highlight = new ModelBuilder().Box(Vector3.Zero, new Vector3(BoardLayout.CellSize.X - 0.1f, 0.02f, BoardLayout.CellSize.Y - 0.1f), Color.white).Build("cell_highlight");
        var sprites = new MeshRenderer[BoardLayout.CellCount];
        int gridLayer = Layers.NameToLayer("grid");
        for (int i = 0; i < BoardLayout.CellCount; i++)
        {
            var cell = GameObject.Create($"cell_{i}", gridObj.transform, BoardLayout.Cell(i));
            cell.layer = gridLayer;
            var r = cell.AddComponent<MeshRenderer>();
            r.mesh = highlight;
            r.offset = new Vector3(0, 0.05f, 0);
            // A glow laid over the tile, blended and a little above it: a solid one switched on among the
            // board's solid parts was not drawn, and one a hair above the tile lost to it in the depth test.
            // Amber with a little glow of its own: a pale yellow one washed out to the cream of the tiles.
            r.material = new Material(Color.Hex("#FFB81F").WithAlpha(0.9f)) { emission = Color.Hex("#FFA000").Shade(0.5f) };
            r.enabled = false;
            var col = cell.AddComponent<BoxCollider>();
            col.size = new Vector3(BoardLayout.CellPitchX, 0.1f, BoardLayout.CellPitchZ);
            sprites[i] = r;
            if (i == GridSelection.TutorialMoveCell)
            {
                // The move lesson's own mark on its target, lit while a unit is dragged (the cell highlight
                // then follows the finger, and the cell the words name went dark).
                var mark = GameObject.Create(Tutorial.MoveMarkName, cell.transform).AddComponent<MeshRenderer>();
                mark.mesh = highlight;
                mark.offset = r.offset;
                mark.material = new Material(Color.Hex("#FFB81F").WithAlpha(0.6f)) { emission = Color.Hex("#FFA000").Shade(0.4f) };
                mark.enabled = false;
            }
        }
        grid.grid_sprites = sprites;
        return grid;
    }

    /// <summary>
    /// Makes the Level component with its map templates and enemy slots. The map holder is a root
    /// object of its own, not a child of Level, so moving or hiding the Level object leaves the map
    /// alone.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static Level Level()
    {
        var go = new GameObject("Level");
        var level = go.AddComponent<Level>();
        var mapParent = GameObject.Create("map_parent", null);
        level.map_parent = mapParent.transform;
        level.maps = MapTemplates.All();
        var marker = new ModelBuilder().Cylinder(new Vector3(0, 0.02f, 0), 1.1f, 0.03f, Color.Hex("#C9475A"), 12).Build("enemy_slot_marker");
        var slots = GameObject.Create("slots", go.transform);
        for (int i = 0; i < BoardLayout.EnemySlotCount; i++)
        {
            var slot = GameObject.Create($"slot_{i}", slots.transform, BoardLayout.EnemySlot(i));
            CreatureModel.Renderer(GameObject.Create("marker", slot.transform), marker, castShadows: false);
            // Slots are added in BoardLayout order, so slots[i] stands at EnemySlot(i). The list
            // holds the slot itself and not its marker child.
            level.slots.Add(slot.transform);
        }
        return level;
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static List<Trap> Traps()
    {
        var root = GameObject.Create("traps", null);
        // A raised steel plate with a gold rim and the spike tips showing through its holes: a dark plate
        // read as a hole in the ground.
        var plateMesh = new ModelBuilder()
            .Frustum(new Vector3(0, 0.04f, 0), 0.98f, 0.88f, 0.08f, UnitPalette.Gold.Shade(0.8f), 8)
            .Frustum(new Vector3(0, 0.09f, 0), 0.84f, 0.8f, 0.03f, Color.Hex("#B4BFCE"), 8)
            .Frustum(new Vector3(0, 0.11f, 0), 0.62f, 0.62f, 0.01f, Color.Hex("#8793A6"), 8);
        for (int k = 0; k < 5; k++)
        {
            float a = k * MathF.PI * 2 / 5;
            var at = k == 0 ? Vector3.Zero : new Vector3(MathF.Cos(a) * 0.22f, 0, MathF.Sin(a) * 0.22f);
            plateMesh.Cone(at + new Vector3(0, 0.16f, 0), 0.1f, 0.1f, Color.Hex("#E6ECF3"), 5);
        }
        var plate = plateMesh.Build("trap_plate");
        var spikes = new ModelBuilder();
        for (int k = 0; k < 5; k++)
        {
            float a = k * MathF.PI * 2 / 5;
            var at = k == 0 ? Vector3.Zero : new Vector3(MathF.Cos(a) * 0.22f, 0, MathF.Sin(a) * 0.22f);
            spikes.Cone(at + new Vector3(0, 0.35f, 0), 0.16f, k == 0 ? 0.7f : 0.5f, Color.Hex("#D6DEE8"), 5);
        }
        var spikeMesh = spikes.Build("trap_spikes");
        var stud = new ModelBuilder().Ellipsoid(Vector3.Zero, new Vector3(0.11f, 0.08f, 0.11f), UnitPalette.Gold, 6).Build("trap_level_stud");
        var list = new List<Trap>();
        int trapLayer = Layers.NameToLayer("trap");
        for (int i = 0; i < BoardLayout.TrapSlotCount; i++)
        {
            var go = GameObject.Create($"trap_{i}", root.transform, BoardLayout.TrapSlot(i));
            go.layer = trapLayer;
            var trap = go.AddComponent<Trap>();
            var zone = go.AddComponent<BoxCollider>();
            zone.isTrigger = true;
            zone.size = new Vector3(0.95f, 1.2f, 0.95f);
            zone.center = new Vector3(0, 0.5f, 0);
            CreatureModel.Renderer(GameObject.Create("plate", go.transform), plate, castShadows: false);
            // The striker rests lowered, under the ground; the fight raises it.
            var strike = GameObject.Create("strike", go.transform, new Vector3(0, -1.5f, 0));
            CreatureModel.Renderer(strike, spikeMesh, castShadows: true);
            trap.strike = strike.transform;
            var levels = GameObject.Create("levels", go.transform);
            for (int l = 0; l < SaveRepair.MaxTrapLevel; l++)
            {
                float a = MathF.PI * (0.15f + 0.7f * l / (SaveRepair.MaxTrapLevel - 1));
                var s = GameObject.Create($"level_{l + 1}", levels.transform, new Vector3(MathF.Cos(a) * 0.4f, 0.1f, -MathF.Sin(a) * 0.4f));
                CreatureModel.Renderer(s, stud, castShadows: false);
                s.SetActive(false);
                trap.levels.Add(s);
            }
            go.SetActive(false);
            list.Add(trap);
        }
        return list;
    }

    /// <summary>A gift box beside the board; tapping it opens the gift popup.</summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static GameObject Reward(Level level)
    {
        // Unlike the traps, the gift is left active. The two gold bands are 0.72 deep against the
        // box's 0.7, so they stand out 0.01 on each face.
        var go = GameObject.Create("reward", null, new Vector3(-4.7f, 0, -2.3f));
        var box = new ModelBuilder()
            .Box(new Vector3(0, 0.3f, 0), new Vector3(0.7f, 0.6f, 0.7f), Color.Hex("#E8453C"))
            .Box(new Vector3(0, 0.66f, 0), new Vector3(0.8f, 0.14f, 0.8f), Color.Hex("#F0605A"))
            .Box(new Vector3(0, 0.36f, 0), new Vector3(0.16f, 0.74f, 0.72f), UnitPalette.Gold)
            .Box(new Vector3(0, 0.36f, 0), new Vector3(0.72f, 0.74f, 0.16f), UnitPalette.Gold)
            .Ellipsoid(new Vector3(-0.14f, 0.82f, 0), new Vector3(0.26f, 0.16f, 0.12f), UnitPalette.Gold, 6, new Vector3(0, 0, 30))
            .Ellipsoid(new Vector3(0.14f, 0.82f, 0), new Vector3(0.26f, 0.16f, 0.12f), UnitPalette.Gold, 6, new Vector3(0, 0, -30))
            .Build("board_gift");
        CreatureModel.Renderer(go, box, castShadows: true);
        var hit = go.AddComponent<BoxCollider>();
        hit.size = new Vector3(0.9f, 1.0f, 0.9f);
        hit.center = new Vector3(0, 0.5f, 0);
        // The level is handed over right here, because the tap handler uses it directly.
        go.AddComponent<BoardGift>().level = level;
        return go;
    }
}

/// <summary>The board's gift box: a tap on it opens the gift popup (unless the tap was meant for the UI).</summary>
public sealed class BoardGift : Behaviour
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public BoardGift() { }

    /// <summary>
    /// Must be set before the first tap; Reward does it as it adds the component.
    /// </summary>
    public Level level = null!;

    protected override void OnMouseUpAsButton()
    {
        // The board lies behind the HUD, so without this test a tap on a button in front of the
        // gift would open the popup as well.
        if (Utils.IsPointerOverUIElement()) return;
        level.OnClickGift();
    }
}
