using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// One unit of the level's opposing force, the mirror of <see cref="Ally"/>: the same walking, target
/// choice, melee and ranged cycles against the player's units. Every hit on an enemy pays coins and floats
/// a "$" amount above it; one enemy in ten carries a key that it drops when it dies.
/// </summary>
public partial class Enemy : Behaviour, IFighter
{
    public animal_type animalType;
    public evolution evolution;
    public bool is_layer_animator2;
    public bool is_long_hand;
    public int hp = 10;
    public int curhp;
    public int damage = 1;
    public float attack_dur = 1f;
    public float move_speed = 10f;
    public float throw_speed = 15f;
    public Transform? throw_position;
    public Arrow[] throw_objects = Array.Empty<Arrow>();
    public Queue<Arrow> throw_objects_queue = new();
    public Transform body = null!;
    public Image? hp_fill;
    /// <summary>The floating coin texts; each has a child text that mirrors it.</summary>
    public Text[] txt_moneys = Array.Empty<Text>();
    public Queue<Text> txt_moneys_queue = new();
    public ParticleEffect[] atk_pars = Array.Empty<ParticleEffect>();
    public Queue<ParticleEffect> atk_par_queue = new();
    public List<GameObject> combat_fxs = new();
    public bool dead;
    public bool start_attack;
    public bool attacking;
    public Animator? anim;
    public const string idle_anim = "idle";
    public const string attack_anim = "attack";
    public const string die_anim = "die";
    public const string move_anim = "move";
    public const string win_anim = "win";
    public Ally? ally_attack_to;
    public Ally? ally_move_to;
    /// <summary>The player lost; suppresses the death animation.</summary>
    public bool win;
    public float anim_speed = 1.5f;
    public Action<Transform>? on_mele_attack_target;
    public Action? ondead;
    /// <summary>The key model carried by the enemy (inactive unless it carries one); its first child is the visible part.</summary>
    public GameObject? key_drop;
    public Routine? ieMeleAttack;
    public float text_show_at;
    public float sound_rate = 0.5f;
    public float sound_run;
    public Routine? ieAttacking;
    public Vector3 atk_pos;

    private Rigidbody? rb;
    private int positionVersion = -1;
    private Vector3 positionCache;
    private Action? freezeAnimator;
    private BarFill? hpBar;
    internal BattleFx.Facing facing;

    animal_type IFighter.Kind => animalType;
    float IFighter.AttackDuration => attack_dur;
    bool IFighter.Fallen => dead;
    int IFighter.Damage => damage;
    Animator? IFighter.Anim => anim;
    void IFighter.FaceToward(Vector3 point) { if (body != null) BattleFx.Face(body, transform.position, point, ref facing); }
    void IFighter.EndMelee() { ally_attack_to = null; attacking = false; }
    // The long-hand blow lands a fifth of a second (real time) after the arms start, whatever happens meanwhile.
    private Ally? blowTarget;
    private int blowDamage;
    private float blowAt = float.NaN;
    // Coin texts waiting for their moment: the same rule as ieShowText, kept without a routine per hit.
    private readonly Queue<(long amount, float at)> pendingTexts = new(8);

    /// <summary>
    /// The unit's world position, worked out again only when its transform (or one above it) changed: every
    /// unit of the other side asks for it in its nearest-target scan each frame.
    /// </summary>
    public Vector3 BattlePosition
    {
        get
        {
            var t = transform;
            int v = t.version;
            if (v != positionVersion) { positionCache = t.position; positionVersion = v; }
            return positionCache;
        }
    }

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        // Enemies wait on their slots without shoving each other until the battle starts.
        if (rb != null && !start_attack) rb.isKinematic = true;
        freezeAnimator = () => { if (anim != null) anim.enabled = false; };
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Start() => StartRoutine(IEStart());

    private IEnumerator IEStart()
    {
        anim = body != null ? body.gameObject.GetComponentInChildren<Animator>(true) : null;
        if (animalType == animal_type.human) throw_position = transform;
        txt_moneys_queue = new Queue<Text>(txt_moneys);
        throw_objects_queue = new Queue<Arrow>(throw_objects);
        atk_par_queue = new Queue<ParticleEffect>(atk_pars);
        yield return null;
        LevelControl.instance?.AddEnemy(this);
        if (anim != null)
        {
            if (is_layer_animator2) anim.SetLayerWeight(1, 1f);
            anim.speed = anim_speed;
        }
        if (Rand.Range(1, 11) == 1 && key_drop != null) key_drop.SetActive(true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetData(unit_stats data)
    {
        hp = data.hp;
        damage = data.damage;
        attack_dur = data.attack_dur;
        move_speed = data.move_speed;
        if (hp_fill != null) hp_fill.fillAmount = 1f;
    }

    public void StartAttack()
    {
        dead = false;
        start_attack = true;
        curhp = hp;
        if (rb != null) rb.isKinematic = false;
        if (animalType == animal_type.human) StartRoutine(IEMeleAttack());
    }

    public void Victory()
    {
        win = true;
        if (anim != null) anim.Play(win_anim);
    }

    /// <summary>The nearest living ally (earlier in the list on a tie), or null.</summary>
    public Ally? AllyGetAllyNearest()
    {
        var lc = LevelControl.instance;
        return lc == null ? null : lc.targets.allies.Nearest(lc.allies, BattlePosition);
    }

    protected override void Update()
    {
        if (!float.IsNaN(blowAt) && GameTime.unscaledTime >= blowAt)
        {
            blowAt = float.NaN;
            var victim = blowTarget;
            blowTarget = null;
            victim?.TakeDamage(blowDamage, false);
        }
        while (pendingTexts.Count > 0 && GameTime.time >= pendingTexts.Peek().at)
            ShowCoinText(pendingTexts.Dequeue().amount);
        // A unit that stands — a thrower, or a fighter trading blows — is not shoved by the crowd: walkers
        // slide around it instead. Otherwise one walker pushing from behind drives a whole fighting pair
        // (or a thrower) off the field, and the fight never ends.
        if (rb != null && start_attack && !dead) rb.isKinematic = animalType == animal_type.human || attacking;
        if (animalType != animal_type.animal || !start_attack || attacking || dead) return;
        ally_move_to = AllyGetAllyNearest();
        if (ally_move_to == null) return;
        if (anim != null && anim.CurrentState() != move_anim) anim.Play(move_anim);
        var target = ally_move_to.transform.position;
        var me = transform.position;
        if (body != null && !EngineRun.Unseen) BattleFx.Face(body, me, target, ref facing);
        transform.position = MathX.MoveTowards(me, target, move_speed * GameTime.deltaTime);
        if (GameTime.time - sound_run > sound_rate)
        {
            sound_run = GameTime.time;
            BattleFx.Play(SoundControl.instance?.ally_move);
        }
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (animalType != animal_type.animal || dead || attacking) return;
        var other = BattleFx.UnitObjectOf(collision.collider, "ally");
        if (!other.CompareTag("ally")) return;
        var ally = other.GetComponent<Ally>();
        if (ally == null) return;
        if (collision.contactCount > 0) atk_pos = collision.GetContact(0).point;
        // See Ally.OnCollisionStay: a cycle against the fallen would end at once.
        if (ally.dead) { ally_attack_to = null; return; }
        attacking = true;
        ally_attack_to = ally;
        // The same cycle object and handle each time, once the last cycle is over (see IEAttack).
        var cycle = ieAttacking is { IsRunning: false } ? (attackCycle ??= new MeleeCycle<Ally>(this)).Against(ally) : IEAttack(ally);
        ieAttacking = RestartRoutine(ieAttacking, cycle);
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (animalType != animal_type.animal || dead) return;
        var other = BattleFx.UnitObjectOf(collision.collider, "ally");
        if (!other.CompareTag("ally")) return;
        var ally = other.GetComponent<Ally>();
        if (ally == null || !ReferenceEquals(ally, ally_attack_to)) return;
        ally_attack_to = null;
        attacking = false;
        StopRoutine(ieAttacking);
    }

    public void TakeDamage(int damage, bool byArrow)
    {
        if (curhp <= 0) return;
        var lc = LevelControl.instance;
        lc?.UpdateEnemyHp(Math.Min(curhp, damage));
        curhp -= damage;

        // Every hit pays, the killing blow and any overkill included: the reward follows the full damage.
        long reward = BattleFx.CoinReward(damage, SavedProgress.level_unlock, SavedProgress.human_level, SavedProgress.animal_level);
        if (lc != null) lc.coin = Coins.Add(lc.coin, reward);
        long total = Coins.Credit(reward);
        UIController.instace?.PanelMoney?.CountCoin(total);
        var s = SoundControl.instance;
        BattleFx.Play(byArrow ? s?.takedamage_bowing : s?.takedamage);
        QueueCoinText(reward);
        BattleJuice.Hit(this, body, damage, hp, enemySide: true);
        if (hp_fill != null)
        {
            hpBar ??= BarFill.Of(hp_fill);
            hpBar.To(MathX.Clamp01(hp == 0 ? 0f : (float)curhp / hp), 0.2f);
        }
        if (curhp <= 0) Dead();
        BattleFx.PlayNext(atk_par_queue, transform.position);
        Vibration.Vibrate(100);
        BattleFx.MaybeCombatPopup(combat_fxs);
    }

    public void TakeDamageByArrow(int damage, Vector3 pos)
    {
        TakeDamage(damage, true);
        BattleFx.PlayNext(atk_par_queue, pos);
    }

    public void Dead()
    {
        dead = true;
        if (!win && anim != null) anim.Play(die_anim);
        BattleFx.Play(BattleFx.DeathClip);
        BattleJuice.Died(this, enemySide: true);
        if (hp_fill != null && hp_fill.transform.parent != null) hp_fill.transform.parent.gameObject.SetActive(false);
        Tweens.DelayedCall(0.39999998f, freezeAnimator!);
        if (body != null) Tweens.Kill(body);
        if (key_drop != null && key_drop.activeSelf) DropKey(key_drop.transform);
        // The fallen stay where they fell, frozen, but a body left in the path would hold a walker behind
        // it for good and the fight would never end: its solid colliders stop taking part.
        foreach (var c in GetComponentsInChildren<Collider>(true)) if (!c.isTrigger) c.enabled = false;
        if (rb != null) rb.isKinematic = true;
        LevelControl.instance?.RemoveEnemy(this, true);
        ondead?.Invoke();
    }
}
