using System.Collections;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// One unit of the player's army, standing on a board cell. (Placeholder until the battle work lands:
/// it holds the template's fields, takes its stats, registers itself one frame after it appears and
/// plays its landing; it does not fight.)
/// </summary>
public partial class Ally : Behaviour
{
    static Ally() => AppRun.OnReset(() => current = null);

    public animal_type animalType;
    public evolution evolution;
    public bool is_layer_animator2;
    public bool is_long_hand;
    public int hp = 10;
    public int curhp;
    public int damage = 1;
    public float attack_dur = 1;
    public float move_speed;
    public Transform body = null!;
    public Image hp_fill = null!;
    public Text? txt_money;
    public float throw_speed = 15;
    public Transform? throw_position;
    public Arrow[] throw_objects = Array.Empty<Arrow>();
    public Animator? anim;
    public ParticleEffect[] atk_pars = Array.Empty<ParticleEffect>();
    public List<GameObject> combat_fxs = new();
    public ParticleEffect? bonus_hp_fx, bonus_damage_fx;
    public GameObject? bonus_hp_go, bonus_damage_go;

    public static Ally? current;

    public bool dead;
    public bool start_attack;
    public bool attacking;
    public bool win;
    public Transform grid = null!;
    public float anim_speed = 1.5f;
    public float sound_rate = 0.5f;

    public void SetData(unit_stats data, bool is_merge)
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
        var cols = GetComponents<Collider>();
        if (cols.Length > 1) { cols[0].enabled = false; cols[1].enabled = true; }
    }

    protected override void Start() => StartRoutine(IEStart());

    private IEnumerator IEStart()
    {
        anim = body.GetComponentInChildren<Animator>();
        var cols = GetComponents<Collider>();
        if (!start_attack && cols.Length > 1) { cols[0].enabled = true; cols[1].enabled = false; }
        yield return null;
        LevelControl.instance?.AddAlly(this);
        if (anim != null) { anim.speed = anim_speed; anim.Play("land"); }
    }
}
