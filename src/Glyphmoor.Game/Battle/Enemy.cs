using System.Collections;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// One unit of the level's opposing force. (Placeholder until the battle work lands: it holds the
/// template's fields, takes its stats and registers itself one frame after it appears; it does not fight.)
/// </summary>
public partial class Enemy : Behaviour
{
    public animal_type animalType;
    public evolution evolution;
    public bool is_layer_animator2;
    public bool is_long_hand;
    public int hp = 10;
    public int curhp;
    public int damage = 1;
    public float attack_dur = 1;
    public float move_speed = 10;
    public float throw_speed = 15;
    public Transform? throw_position;
    public Arrow[] throw_objects = Array.Empty<Arrow>();
    public Transform body = null!;
    public Image hp_fill = null!;
    public Text[] txt_moneys = Array.Empty<Text>();
    public ParticleEffect[] atk_pars = Array.Empty<ParticleEffect>();
    public List<GameObject> combat_fxs = new();
    public bool dead, start_attack, attacking;
    public Animator? anim;
    public bool win;
    public float anim_speed = 1.5f;
    public GameObject key_drop = null!;
    public float sound_rate = 0.5f;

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
    }

    protected override void Start() => StartRoutine(IEStart());

    private IEnumerator IEStart()
    {
        anim = body.GetComponentInChildren<Animator>();
        yield return null;
        LevelControl.instance?.AddEnemy(this);
        if (anim != null) { anim.speed = anim_speed; anim.Play("idle"); }
    }
}
