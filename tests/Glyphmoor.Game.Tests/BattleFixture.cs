/*
 * Builds a small battle out of hand-made objects so a test can drive units frame by frame without
 * level data. The constructor resets the engine's static state and then fills
 * LevelControl.instance, UIController.instace and the other statics that the game code reads.
 * Tests add units with Ally and Enemy, let them register through Ready, and start the battle
 * through Fight, or start single units themselves. Time advances through World.Tick, which Frames,
 * Seconds and Until call in fixed steps. Since that state is shared by the whole process, a field
 * has to be disposed before the next one is built.
 */
using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game.Tests;

/// <summary>
/// A bare battle field for unit tests: a level controller (its level loading switched off), the two team
/// bars, a UI hub with the result screen, the lucky box and three key slots, and hand-made units whose
/// layout follows the templates (two colliders and a body on the root, a rigidbody, an hp bar, one hit
/// effect, a combat pop-up, a projectile pool for throwers, coin texts for enemies).
/// </summary>
public sealed class BattleField : IDisposable
{
    public const float Step = GameHost.FixedStepSeconds;
    public readonly LevelControl lc;
    public readonly UIController ui;
    public readonly Image allyBar, enemyBar;

    public readonly SoundControl sound;

    /// <summary>
    /// The reset comes first because everything after it writes static state. The fixed seed makes
    /// random outcomes, such as key carriers and combat pop-ups, repeat from run to run.
    /// </summary>
    public BattleField(int seed = 7)
    {
        AppRun.Reset();
        World.RethrowExceptions = true;
        Prefs.Store = new MemoryKeyValueStore();
        Rand.Init(seed);

        var level = new GameObject("level");
        lc = level.AddComponent<LevelControl>();
        lc.enabled = false; // the battle methods only; no level is loaded
        LevelControl.instance = lc;
        lc.cur_level = 1;
        allyBar = new GameObject("ally bar", true).AddComponent<Image>();
        enemyBar = new GameObject("enemy bar", true).AddComponent<Image>();
        lc.img_ally_hp = allyBar;
        lc.img_enemy_hp = enemyBar;

        sound = SoundControl.Create();
        // Each clip is assigned by reflection to the public SoundControl field of the same name,
        // so renaming a field there makes GetField return null and this loop throw. The clip also
        // carries that name, which is what Plays compares.
        foreach (var name in new[] { "woohoo", "win", "lose", "bowing", "grab_back", "fireball", "takedamage", "takedamage_bowing", "coin", "ally_move" })
            typeof(SoundControl).GetField(name)!.SetValue(sound, new AudioClip(name, new float[8]));
        sound.animal_dies = new[] { new AudioClip("die", new float[8]) };

        var hub = new GameObject("ui");
        ui = hub.AddComponent<UIController>();
        UIController.instace = ui;
        var win = new GameObject("win popup");
        ui.WinPopup = win.AddComponent<WinPopup>();
        win.SetActive(false);
        var box = new GameObject("lucky box");
        ui.LuckyBoxPopup = box.AddComponent<LuckyBoxPopup>();
        box.SetActive(false);
        // The slots stand at x = 100, 220 and 340, each with "got" as child 0 and "empty" as child
        // 1.
        for (int i = 0; i < 3; i++)
        {
            var slot = new GameObject("key slot " + i, true);
            GameObject.Create("got", slot.transform, default, true);
            GameObject.Create("empty", slot.transform, default, true);
            slot.transform.position = new Vector3(100 + 120 * i, 1700, 0);
            ui.keys.Add(slot);
        }
    }

    public void Dispose() => AppRun.Reset();

    /// <summary>How many times a clip of this name was played so far.</summary>
    public static int Plays(string clip) => AudioListener.Recent.Count(r => r.clip.name == clip);

    public void Frames(int n) { for (int i = 0; i < n; i++) World.Tick(Step); }

    /// <summary>
    /// Rounds to the nearest whole frame, so a quotient that lands just under an integer does not
    /// lose a frame. At 60 frames a second, 0.3 s gives 18 ticks.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s / Step));

    /// <summary>Steps frame by frame until the condition holds; returns the game time it took (or NaN).</summary>
    public float Until(Func<bool> condition, float maxSeconds)
    {
        // The condition is tested before each tick, so one that already holds returns 0. The check
        // after the loop covers the last tick. A timeout gives NaN, which fails a range assertion
        // on the result.
        float start = GameTime.time;
        for (int i = 0; i < (int)(maxSeconds / Step); i++)
        {
            if (condition()) return GameTime.time - start;
            World.Tick(Step);
        }
        return condition() ? GameTime.time - start : float.NaN;
    }

    /// <summary>
    /// The arrows count matters for a human without long hands; other units get an empty projectile
    /// pool.
    /// </summary>
    public Ally Ally(animal_type type, Vector3 at, int hp = 100, int damage = 10, bool longHand = false, int arrows = 3)
    {
        var a = Unit("ally", type, at, arrows, longHand).GetComponent<Ally>()!;
        a.SetData(Stats(hp, damage), true);
        return a;
    }

    /// <summary>
    /// Enemies default to no arrows, so a human enemy is an idle target unless a test asks for
    /// more.
    /// </summary>
    public Enemy Enemy(animal_type type, Vector3 at, int hp = 100, int damage = 10, bool longHand = false, int arrows = 0)
    {
        var e = Unit("enemy", type, at, arrows, longHand).GetComponent<Enemy>()!;
        e.SetData(Stats(hp, damage));
        return e;
    }

    /// <summary>Lets the start routines run and the units register themselves.</summary>
    public void Ready() => Frames(2);

    /// <summary>
    /// Ready, then the start button. A side left empty by the test gets one idle stand-in far away (a ranged
    /// unit with no projectiles), since a battle needs an ally to start and an enemy to go on.
    /// </summary>
    public void Fight()
    {
        if (EngineObject.FindObjectsOfType<Ally>().Count == 0) Ally(animal_type.human, new Vector3(0, 0, -40), arrows: 0);
        if (EngineObject.FindObjectsOfType<Enemy>().Count == 0) Enemy(animal_type.human, new Vector3(0, 0, 40));
        Ready();
        lc.StartBattle();
    }

    /// <summary>
    /// The third value is the attack duration behind the 1.3333 s beat that the timing tests
    /// measure.
    /// </summary>
    public static unit_stats Stats(int hp, int damage) => new(hp, damage, 1.3333334f, 3f);

    private static GameObject Unit(string tag, animal_type type, Vector3 at, int arrows, bool longHand)
    {
        // The factory captures this call's position, type and options, so each unit gets a Prefab
        // of its own.
        var prefab = new Prefab(tag, () =>
        {
            var root = new GameObject(tag) { tag = tag };
            root.transform.position = at;
            // The order of the two colliders matters: tests read them by index and expect the
            // first to be enabled before the battle and the second during it.
            root.AddComponent<SphereCollider>().radius = 0.6f;
            root.AddComponent<SphereCollider>().radius = 0.5f;
            root.AddComponent<Rigidbody>();
            var b = GameObject.Create("body", root.transform);
            var anim = b.AddComponent<Animator>();
            // Every state gets a motionless clip, so tests can assert on CurrentState without any
            // model data.
            foreach (var s in new[] { "idle", "attack", "die", "move", "win", "land" }) anim.AddState(s, new StillClip());
            var bar = GameObject.Create("bar", root.transform, new Vector3(0, 2, 0), true);
            var f = GameObject.Create("fill", bar.transform, default, true).AddComponent<Image>();
            var hit = GameObject.Create("hit", root.transform).AddComponent<ParticleEffect>();
            var hit2 = GameObject.Create("hit2", root.transform).AddComponent<ParticleEffect>();
            var p = GameObject.Create("pop", root.transform);
            p.SetActive(false);
            var arrowList = new List<Arrow>();
            if (type == animal_type.human && !longHand)
                for (int i = 0; i < arrows; i++)
                {
                    var ar = GameObject.Create("arrow" + i, root.transform);
                    var c = ar.AddComponent<SphereCollider>(); c.radius = 0.3f; c.isTrigger = true;
                    ar.AddComponent<Rigidbody>().isKinematic = true;
                    arrowList.Add(ar.AddComponent<Arrow>());
                    // Projectiles wait inactive in the pool; the thrower test recognises a launch
                    // by this object becoming active.
                    ar.SetActive(false);
                }
            if (longHand)
            {
                var lhGo = GameObject.Create("arms", b.transform);
                var lh = lhGo.AddComponent<LongHand>();
                lh.left_long = GameObject.Create("left arm", lhGo.transform, new Vector3(-0.4f, 0, 0)).transform;
                lh.right_long = GameObject.Create("right arm", lhGo.transform, new Vector3(0.4f, 0, 0)).transform;
                lh.left_hand = GameObject.Create("left hand", lhGo.transform, new Vector3(-0.4f, 0, -0.5f)).transform;
                lh.right_hand = GameObject.Create("right hand", lhGo.transform, new Vector3(0.4f, 0, -0.5f)).transform;
                lh.left_duration = lh.right_duration = 0.2f;
            }
            if (tag == "ally")
            {
                var a = root.AddComponent<Ally>();
                a.animalType = type; a.body = b.transform; a.hp_fill = f; a.atk_pars = new[] { hit, hit2 };
                a.combat_fxs.Add(p); a.throw_objects = arrowList.ToArray(); a.is_long_hand = longHand;
            }
            else
            {
                var e = root.AddComponent<Enemy>();
                e.animalType = type; e.body = b.transform; e.hp_fill = f; e.atk_pars = new[] { hit, hit2 };
                e.combat_fxs.Add(p); e.throw_objects = arrowList.ToArray(); e.is_long_hand = longHand;
                var texts = new List<Text>();
                // Each coin text has its shadow as child 0, where a test reads the repeated
                // amount. The texts start hidden, so an active one means a payment was shown.
                for (int i = 0; i < 3; i++)
                {
                    var t = GameObject.Create("coin text " + i, bar.transform, default, true).AddComponent<Text>();
                    GameObject.Create("shadow", t.transform, default, true).AddComponent<Text>();
                    t.gameObject.SetActive(false);
                    texts.Add(t);
                }
                e.txt_moneys = texts.ToArray();
                // The key and its model are hidden separately. A test makes the enemy a carrier by
                // activating the key, and the model is expected to appear once the enemy dies.
                var k = GameObject.Create("key", root.transform, new Vector3(0, 1, 0));
                GameObject.Create("key model", k.transform).SetActive(false);
                k.SetActive(false);
                e.key_drop = k;
            }
            return root;
        });
        return prefab.Instantiate();
    }

    /// <summary>
    /// Has a length of half a second but writes no pose, so a state can run its time while the
    /// transforms stay under the control of the game code.
    /// </summary>
    private sealed class StillClip : IAnimationClip
    {
        public float length => 0.5f;
        public bool loop => false;
        public void Apply(float time, float weight) { }
        public void ResetPose() { }
    }
}
