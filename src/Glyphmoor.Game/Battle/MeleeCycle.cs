using System.Collections;
using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>What the fight code shared by allies and enemies reads of a unit (the melee cycle, target scans).</summary>
internal interface IFighter
{
    Vector3 BattlePosition { get; }
    animal_type Kind { get; }
    float AttackDuration { get; }
    bool Fallen { get; }
    int Damage { get; }
    Animator? Anim { get; }
    void TakeDamage(int damage, bool byArrow);
    /// <summary>Turns the model toward a point, as the walk does.</summary>
    void FaceToward(Vector3 point);
    /// <summary>The cycle is over: the foe is forgotten and the unit no longer attacks.</summary>
    void EndMelee();
}

/// <summary>
/// The melee cycle (<see cref="Ally.IENearAttack"/>, <see cref="Enemy.IEAttack"/>) step for step, as one
/// object per unit aimed at each new foe: a walker starts a cycle every time it meets one, and an
/// iterator was garbage each time.
/// </summary>
internal sealed class MeleeCycle<TFoe> : IEnumerator where TFoe : Behaviour, IFighter
{
    public const string AttackAnim = "attack";

    private readonly IFighter self;
    private TFoe? foe;
    private int state;
    private float atk_dur, wait, until;

    public MeleeCycle(IFighter self) => this.self = self;

    public MeleeCycle<TFoe> Against(TFoe target)
    {
        foe = target;
        state = 0;
        return this;
    }

    public object? Current => null;
    public void Reset() => state = 0;

    public bool MoveNext()
    {
        var me = self;
        switch (state)
        {
            case 0:
                atk_dur = me.Kind == animal_type.animal ? 0.5f : 0.1f;
                goto cycle;
            case 1: goto waiting;
            case 2: goto recovering;
            default: return false;
        }
    cycle:
        wait = me.AttackDuration - atk_dur;
    waiting:
        // A destroyed foe counts as gone: the engine's null test, through the Behaviour constraint.
        if (wait > 0f && foe != null && !foe.Fallen)
        {
            wait -= GameTime.deltaTime;
            state = 1;
            return true;
        }
        if (foe == null || foe.Fallen || me.Fallen)
        {
            me.EndMelee();
            state = -1;
            foe = null;
            return false;
        }
        me.FaceToward(foe.transform.position);
        if (me.Kind == animal_type.animal && me.Anim != null) me.Anim.Play(AttackAnim);
        foe.TakeDamage(me.Damage, false);
        if (me.Kind == animal_type.animal) BattleFx.Play(SoundControl.instance?.fireball);
        until = GameTime.time + atk_dur;
    recovering:
        if (GameTime.time < until)
        {
            state = 2;
            return true;
        }
        goto cycle;
    }
}
