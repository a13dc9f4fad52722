using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// One unit of the player's army. On the board it can be tapped and dragged; once the battle starts it
/// fights on its own: melee units walk to the nearest living enemy and strike while their bodies touch,
/// ranged units stay on their cell and throw projectiles (or, with long hands, reach out and strike).
/// </summary>
public partial class Ally : Behaviour, IFighter
{
    static Ally() => AppRun.OnReset(() => current = null);

    public animal_type animalType;
    public evolution evolution;
    public bool is_layer_animator2;
    public bool is_long_hand;
    public int hp = 10;
    public int curhp;
    public int damage = 1;
    public float attack_dur = 1f;
    public float move_speed;
    /// <summary>The model root: turned to face targets, scaled for the pop-in.</summary>
    public Transform body = null!;
    /// <summary>Fill of the hp bar; its parent is the whole bar.</summary>
    public Image? hp_fill;
    public Text? txt_money;
    public float throw_speed = 15f;
    public Transform? throw_position;
    public Arrow[] throw_objects = Array.Empty<Arrow>();
    public Queue<Arrow> throw_objects_queue = new();
    public Animator? anim;
    public const string idle_anim = "idle";
    public const string attack_anim = "attack";
    public const string die_anim = "die";
    public const string move_anim = "move";
    public const string win_anim = "win";
    public const string fly_down_anim = "land";
    public ParticleEffect[] atk_pars = Array.Empty<ParticleEffect>();
    public Queue<ParticleEffect> atk_par_queue = new();
    public List<GameObject> combat_fxs = new();
    public ParticleEffect? bonus_hp_fx, bonus_damage_fx;
    public GameObject? bonus_hp_go, bonus_damage_go;
    /// <summary>The unit last picked up by a tap (a drag in progress).</summary>
    public static Ally? current;
    public bool dead;
    public bool start_attack;
    public bool attacking;
    public bool win;
    /// <summary>The grid cell the unit belongs to.</summary>
    public Transform? grid;
    public Enemy? enemy_attack_to;
    public Enemy? enemy_move_to;
    public float anim_speed = 1.5f;
    /// <summary>Set by a long-hand component; called with the target at each long-hand strike.</summary>
    public Action<Transform>? on_mele_attack_target;
    /// <summary>Set by a long-hand component; called at the end of the death sequence.</summary>
    public Action? ondead;
    public bool bonus_hp, bonus_damage;
    public Routine? ieMeleAttack;
    public float sound_rate = 0.5f;
    public float sound_run;
    public Routine? ieAttacking;
    public Vector3 atk_pos;

    private Collider?[] cols = new Collider?[2];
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
    void IFighter.EndMelee() { enemy_attack_to = null; attacking = false; }
    // The long-hand blow lands a fifth of a second (real time) after the arms start, whatever happens meanwhile.
    private Enemy? blowTarget;
    private int blowDamage;
    private float blowAt = float.NaN;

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

    protected override void Awake()
    {
        var own = GetComponents<Collider>();
        if (own.Length < 2) own = GetComponentsInChildren<Collider>(true);
        for (int i = 0; i < 2 && i < own.Length; i++) cols[i] = own[i];
        rb = GetComponent<Rigidbody>();
        // On the board units are placed, not pushed: only the battle lets bodies shove each other.
        if (rb != null && !start_attack) rb.isKinematic = true;
        freezeAnimator = () => { if (anim != null) anim.enabled = false; };
    }

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Start() => StartRoutine(IEStart());

    private IEnumerator IEStart()
    {
        anim = body != null ? body.gameObject.GetComponentInChildren<Animator>(true) : null;
        if (animalType == animal_type.human)
        {
            throw_position = transform;
            SoundControl.instance?.PlayAlphabet((int)evolution + 15);
        }
        else SoundControl.instance?.PlayAlphabet((int)evolution);
        throw_objects_queue = new Queue<Arrow>(throw_objects);
        atk_par_queue = new Queue<ParticleEffect>(atk_pars);
        if (!start_attack) SetBattleColliders(false);
        yield return null;
        LevelControl.instance?.AddAlly(this);
        if (anim != null)
        {
            if (is_layer_animator2) anim.SetLayerWeight(1, 1f);
            anim.speed = anim_speed;
            anim.Play(fly_down_anim);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SetBattleColliders(bool battle)
    {
        if (cols[0] != null) cols[0]!.enabled = !battle;
        if (cols[1] != null) cols[1]!.enabled = battle;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetData(unit_stats data, bool is_merge)
    {
        if (!is_merge && body != null)
        {
            var full = body.localScale;
            body.localScale = full * 0.2f;
            body.ScaleTo(full, 0.5f);
        }
        hp = data.hp;
        damage = data.damage;
        attack_dur = data.attack_dur;
        move_speed = data.move_speed;
        if (hp_fill != null) hp_fill.fillAmount = 1f;
    }

    public void Spawn(Transform grid)
    {
        this.grid = grid;
        transform.position = grid.position;
    }

    public void StartAttack()
    {
        dead = false;
        start_attack = true;
        curhp = hp;
        SetBattleColliders(true);
        if (rb != null) rb.isKinematic = false;
        if (animalType == animal_type.human) StartRoutine(IEMeleAttack());
    }

    public void Victory()
    {
        win = true;
        if (anim != null) anim.Play(win_anim);
    }

    public void PlayAnimFlyDown()
    {
        if (anim != null) anim.Play(fly_down_anim);
    }

    /// <summary>The nearest living enemy (earlier in the list on a tie), or null.</summary>
    public Enemy? getNearestEnemy()
    {
        var lc = LevelControl.instance;
        return lc == null ? null : lc.targets.enemies.Nearest(lc.enemies, BattlePosition);
    }

    /// <summary>How high a picked-up unit's model floats over the finger's point on the ground.</summary>
    public const float DragLift = 0.7f;
    private bool lifted;

    /// <summary>The picked-up unit's model rises off the board and settles back when let go (looks only).</summary>
    private void LiftWhileDragged()
    {
        bool held = ReferenceEquals(current, this);
        if (!held && !lifted) return;
        var p = body.localPosition;
        float to = held ? DragLift : 0f;
        float y = p.Y + (to - p.Y) * MathX.Clamp01(GameTime.unscaledDeltaTime * 18f);
        if (!held && MathF.Abs(y) < 0.01f) { y = 0; lifted = false; }
        else lifted = true;
        body.localPosition = new Vector3(p.X, y, p.Z);
    }

    protected override void Update()
    {
        if (!start_attack && body != null && !EngineRun.Unseen) LiftWhileDragged();
        if (!float.IsNaN(blowAt) && GameTime.unscaledTime >= blowAt)
        {
            blowAt = float.NaN;
            var victim = blowTarget;
            blowTarget = null;
            victim?.TakeDamage(blowDamage, false);
        }
        // A unit that stands — a thrower, or a fighter trading blows — is not shoved by the crowd: walkers
        // slide around it instead. Otherwise one walker pushing from behind drives a whole fighting pair
        // (or a thrower) off the field, and the fight never ends.
        if (rb != null && start_attack && !dead) rb.isKinematic = animalType == animal_type.human || attacking;
        if (animalType != animal_type.animal || !start_attack || attacking || dead) return;
        enemy_move_to = getNearestEnemy();
        if (enemy_move_to == null) return;
        if (anim != null && anim.CurrentState() != move_anim) anim.Play(move_anim);
        var target = enemy_move_to.transform.position;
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
        var other = BattleFx.UnitObjectOf(collision.collider, "enemy");
        if (!other.CompareTag("enemy")) return;
        var enemy = other.GetComponent<Enemy>();
        if (enemy == null) return;
        if (collision.contactCount > 0) atk_pos = collision.GetContact(0).point;
        // Against a fallen enemy the cycle would end in its first step and leave nothing behind; skip
        // making it, since a unit leaning on a corpse touches it every frame.
        if (enemy.dead) { enemy_attack_to = null; return; }
        attacking = true;
        enemy_attack_to = enemy;
        // The same cycle object and handle each time, once the last cycle is over (see IENearAttack).
        var cycle = ieAttacking is { IsRunning: false } ? (nearAttack ??= new MeleeCycle<Enemy>(this)).Against(enemy) : IENearAttack(enemy);
        ieAttacking = RestartRoutine(ieAttacking, cycle);
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (animalType != animal_type.animal || dead) return;
        var other = BattleFx.UnitObjectOf(collision.collider, "enemy");
        if (!other.CompareTag("enemy")) return;
        var enemy = other.GetComponent<Enemy>();
        if (enemy == null || !ReferenceEquals(enemy, enemy_attack_to)) return;
        enemy_attack_to = null;
        attacking = false;
        StopRoutine(ieAttacking);
    }

    public void TakeDamage(int damage, bool byArrow)
    {
        if (curhp <= 0) return;
        LevelControl.instance?.UpdateAllyHp(Math.Min(curhp, damage));
        curhp -= damage;
        if (hp_fill != null)
        {
            hpBar ??= BarFill.Of(hp_fill);
            hpBar.To(MathX.Clamp01(hp == 0 ? 0f : (float)curhp / hp), 0.2f);
        }
        var s = SoundControl.instance;
        BattleFx.Play(byArrow ? s?.takedamage_bowing : s?.takedamage);
        BattleJuice.Hit(this, body, damage, hp, enemySide: false);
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
        LevelControl.instance?.RemoveAlly(this, true);
        BattleFx.Play(BattleFx.DeathClip);
        BattleJuice.Died(this, enemySide: false);
        if (hp_fill != null && hp_fill.transform.parent != null) hp_fill.transform.parent.gameObject.SetActive(false);
        if (body != null) Tweens.Kill(body);
        Tweens.DelayedCall(1f, freezeAnimator!);
        LayDown();
        ondead?.Invoke();
    }

    /// <summary>
    /// The fallen stay where they fell, frozen, but no longer stand in anyone's way: a body left in the
    /// path would hold a walker behind it for good, and the fight would never end.
    /// </summary>
    private void LayDown()
    {
        if (cols[1] != null) cols[1]!.enabled = false;
        if (rb != null) rb.isKinematic = true;
    }

    public void BonusHp()
    {
        if (bonus_hp) return;
        bonus_hp = true;
        hp += (int)(UIController.bonus_hp_percent * hp);
        bonus_hp_fx?.Play();
        bonus_hp_go?.SetActive(true);
    }

    public void BonusDamage()
    {
        if (bonus_damage) return;
        bonus_damage = true;
        damage += (int)(UIController.bonus_damage_percent * damage);
        bonus_damage_fx?.Play();
        bonus_damage_go?.SetActive(true);
    }

    protected override void OnMouseDown()
    {
        if (Utils.IsPointerOverUIElement() || start_attack) return;
        if (current != null && current.grid != null)
            current.transform.position = current.grid.position;
        current = this;
        BattleFx.Play(SoundControl.instance?.click);
        var ui = UIController.instace;
        if (ui != null && ui.deleting != null && ui.deleting.activeSelf && ui.DeletePopup != null)
            ui.DeletePopup.Show(this);
    }
}
