/*
 * Builds placeholder units out of primitive meshes to give the renderer something to draw. Spawn
 * lays out the ground, a looping particle effect and two facing groups, calling Unit for each
 * figure; Unit can also be called alone, as the sprite sheet does for its portrait. Unit assembles
 * a root with two children: a model made of Part calls and animated by Bob, and a health bar that
 * stays still. The meshes are static and shared between units, while materials are created per
 * part.
 */
using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Tools;

/// <summary>
/// Thirty stand-in units of ten parts each (15 allies on the board side, 15 enemies across), each with a
/// shadow, an hp bar on a world canvas, and a bob that moves every part each frame — the drawing load of a
/// full battle until the real unit models exist.
/// </summary>
public static class StandInUnits
{
    /// <summary>
    /// Matches the number of Part calls in Unit. Nothing links the two, so adding or removing a
    /// part means changing this by hand.
    /// </summary>
    public const int PartsPerUnit = 10;

    /// <summary>
    /// Built once and shared by each unit, so changing a mesh at run time would change it on all of
    /// them.
    /// </summary>
    private static readonly Mesh Body = Mesh.Primitive(MeshKind.Capsule, new Vector3(0.7f, 1.1f, 0.7f), 12);
    private static readonly Mesh Head = Mesh.Sphere(0.55f, 12);
    private static readonly Mesh Eye = Mesh.Sphere(0.12f, 6);
    private static readonly Mesh Arm = Mesh.Cylinder(0.16f, 0.6f, 8);
    private static readonly Mesh Leg = Mesh.Box(0.2f, 0.45f, 0.22f);
    private static readonly Mesh Hat = Mesh.Cone(0.5f, 0.45f, 12);
    private static readonly Mesh Weapon = Mesh.Box(0.08f, 0.08f, 0.8f);
    private static readonly Mesh Ground = Mesh.Plane(14f, 34f);

    /// <summary>
    /// Returns the 30 units only; the ground and the sparkle are added to the world but are not in
    /// the list.
    /// </summary>
    public static List<GameObject> Spawn()
    {
        var list = new List<GameObject>();
        var ground = new GameObject("Bench Ground");
        ground.AddComponent<MeshRenderer>().Also(r => { r.mesh = Ground; r.material = new Material(Color.Hex("#6CC24A")); });
        ground.transform.position = new Vector3(0, 0, 2);
        // A merge sparkle between the lines, so particles are part of the load too.
        var sparkle = new GameObject("Bench Sparkle");
        sparkle.transform.position = new Vector3(0, 0.5f, -1f);
        var fx = sparkle.AddComponent<ParticleEffect>();
        // The end colour has zero alpha, so particles fade out rather than vanish. The settings
        // are made before Play starts the effect.
        fx.startColor = Color.Hex("#FFE27A"); fx.endColor = Color.Hex("#FF8A1F").WithAlpha(0);
        fx.startSize = 0.45f; fx.endSize = 0.1f; fx.rate = 60; fx.loop = true; fx.duration = 1f; fx.lifetime = 1.2f;
        fx.Play();
        for (int side = 0; side < 2; side++)
            for (int i = 0; i < 15; i++)
            {
                // Three rows of five per side. Index 7 is column 2, row 1, which puts the ally at
                // (0, 0, -4.7) and the enemy at (0, 0, 4.8). Ally rows end at z = -2.9 and enemy
                // rows begin at 3, leaving the gap where the sparkle sits.
                int col = i % 5, row = i / 5;
                var pos = side == 0 ? new Vector3(-4f + col * 2f, 0, -6.5f + row * 1.8f) : new Vector3(-4f + col * 2f, 0, 3f + row * 1.8f);
                var tint = side == 0 ? Color.Hex("#3F7BD9") : Color.Hex("#D9443F");
                list.Add(Unit($"{(side == 0 ? "Ally" : "Enemy")} {i + 1}", pos, tint, side == 1, i));
            }
        return list;
    }

    /// <summary>
    /// The index does not affect position; it only varies the bob phase and the health bar, so
    /// units with the same index on both sides match in these.
    /// </summary>
    public static GameObject Unit(string name, Vector3 pos, Color tint, bool enemy, int index)
    {
        var root = new GameObject(name);
        root.transform.position = pos;
        root.transform.eulerAngles = new Vector3(0, enemy ? 180 : 0, 0);
        // Position and facing live on the root and the parts on this child, because Bob overwrites
        // the local position and rotation of whatever it is attached to.
        var model = GameObject.Create("Model", root.transform);
        Part(model, Body, tint, new Vector3(0, 0.9f, 0), shadow: true);
        Part(model, Head, Color.Hex("#FFD9B8"), new Vector3(0, 1.7f, 0));
        Part(model, Eye, Color.Hex("#202830"), new Vector3(-0.12f, 1.75f, 0.24f));
        Part(model, Eye, Color.Hex("#202830"), new Vector3(0.12f, 1.75f, 0.24f));
        Part(model, Arm, tint.Shade(0.8f), new Vector3(-0.45f, 1.0f, 0), new Vector3(0, 0, 15));
        Part(model, Arm, tint.Shade(0.8f), new Vector3(0.45f, 1.0f, 0), new Vector3(0, 0, -15));
        Part(model, Leg, Color.Hex("#5A4632"), new Vector3(-0.16f, 0.22f, 0));
        Part(model, Leg, Color.Hex("#5A4632"), new Vector3(0.16f, 0.22f, 0));
        Part(model, Hat, enemy ? Color.Hex("#402020") : Color.Hex("#FFC928"), new Vector3(0, 2.1f, 0));
        Part(model, Weapon, Color.Hex("#CFD8E3"), new Vector3(0.55f, 1.0f, 0.35f));
        // Shifts each unit by 0.37 radians from the one before, so a group does not bob in unison.
        model.AddComponent<Bob>().phase = index * 0.37f;

        var canvasGo = new GameObject("HpCanvas", true);
        canvasGo.transform.SetParent(root.transform, false);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        // At this scale the 120 by 20 canvas measures 1.2 by 0.2 world units. It hangs from the
        // root, not the model, so it does not bob.
        canvas.worldScale = 0.01f;
        var crt = (RectTransform)canvasGo.transform;
        crt.pivot = new Vector2(0.5f, 0.5f);
        crt.sizeDelta = new Vector2(120, 20);
        canvasGo.transform.localPosition = new Vector3(0, 2.6f, 0);
        var bg = new GameObject("Bg", true);
        bg.transform.SetParent(canvasGo.transform, false);
        ((RectTransform)bg.transform).Stretch();
        var bgi = bg.AddComponent<Image>(); bgi.color = new Color(0, 0, 0, 0.6f); bgi.cornerRadius = 8;
        var fill = new GameObject("Fill", true);
        fill.transform.SetParent(canvasGo.transform, false);
        ((RectTransform)fill.transform).Stretch();
        var fi = fill.AddComponent<Image>(); fi.color = enemy ? Color.Hex("#F0435A") : Color.Hex("#3CC75A"); fi.cornerRadius = 8;
        // Spreads the bars between 0.4 and 0.94 without randomness. Index 3 gives 21 % 10 = 1, so
        // 0.4 + 0.06 = 0.46. The pattern repeats after ten units.
        fi.type = ImageType.Filled; fi.fillAmount = 0.4f + 0.6f * ((index * 7) % 10) / 10f;
        return root;
    }

    /// <summary>
    /// The position and angles are local to the model. Only the body passes shadow as true, so each
    /// unit has a single shadow caster.
    /// </summary>
    private static void Part(GameObject model, Mesh mesh, Color color, Vector3 at, Vector3 euler = default, bool shadow = false)
    {
        var go = GameObject.Create(mesh.name, model.transform, at);
        go.transform.localEulerAngles = euler;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh; r.material = new Material(color); r.castShadows = shadow;
    }

    /// <summary>
    /// Runs the action on the value and returns it, so a new component can be configured within one
    /// expression.
    /// </summary>
    private static T Also<T>(this T x, Action<T> f) { f(x); return x; }

    /// <summary>An idle bob and sway, so every part's transform changes each frame.</summary>
    public sealed class Bob : Behaviour
    {
        public float phase;
        protected override void Update()
        {
            // The phase is added after time is scaled by 3, so it is in radians and not seconds.
            float t = GameTime.time * 3f + phase;
            // The absolute value makes a hop between 0 and 0.15 that never dips below the ground,
            // repeating about every 1.05 s. Both values are computed from the time and not added
            // up, so they cannot drift.
            transform.localPosition = new Vector3(0, MathF.Abs(MathF.Sin(t)) * 0.15f, 0);
            // Half the rate of the hop's sine, swinging 12 degrees to either side. At t = pi / 2
            // the hop is at its top and the turn is about 8.5 degrees.
            transform.localEulerAngles = new Vector3(0, MathF.Sin(t * 0.5f) * 12f, 0);
        }
    }
}
