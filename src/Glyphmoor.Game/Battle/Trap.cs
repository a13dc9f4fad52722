using System.Collections;
using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// A board hazard the player buys and upgrades. In battle its striker rises and falls forever; while it is
/// up (2 s of every 3) the zone hurts every enemy that enters it, or is already in it when it switches on.
/// </summary>
public partial class Trap : Behaviour
{
    /// <summary>The moving striker: local (0, 0, 0) raised, (0, −1.5, 0) lowered.</summary>
    public Transform? strike;
    /// <summary>The trigger zone, off until the battle.</summary>
    public Collider? col;
    public int damage;
    /// <summary>One visual per upgrade level; the first <c>level</c> of them show.</summary>
    public List<GameObject> levels = new();

    private static readonly Vector3 Raised = Vector3.Zero;
    private static readonly Vector3 Lowered = new(0f, -1.5f, 0f);

    // An enemy whose two colliders enter together is struck once.
    private readonly List<Enemy> struckThisFrame = new(8);
    private int struckFrame = -1;

    protected override void Awake()
    {
        col = GetComponent<Collider>();
        if (col != null) col.enabled = false;
    }

    public void SetDamage(int level, int damage)
    {
        this.damage = damage;
        for (int i = 0; i < levels.Count; i++)
            if (levels[i] != null) levels[i].SetActive(i < level);
    }

    public void StartFight()
    {
        // A slot built with its zone added after this component still finds it here.
        if (col == null) { col = GetComponent<Collider>(); if (col != null) col.enabled = false; }
        StartRoutine(IEStart());
    }

    public IEnumerator IEStart()
    {
        while (true)
        {
            if (col != null) col.enabled = true;
            if (strike != null)
            {
                var up = strike.LocalMoveTo(Raised, 1f);
                while (up.IsActive) yield return null;
            }
            float holdEnd = GameTime.time + 1f;
            while (GameTime.time < holdEnd) yield return null;
            if (col != null) col.enabled = false;
            if (strike != null)
            {
                var down = strike.LocalMoveTo(Lowered, 1f);
                while (down.IsActive) yield return null;
            }
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = BattleFx.UnitObjectOf(other, "enemy");
        if (!go.CompareTag("enemy")) return;
        var enemy = go.GetComponent<Enemy>();
        if (enemy == null) return;
        if (struckFrame != GameTime.frameCount) { struckFrame = GameTime.frameCount; struckThisFrame.Clear(); }
        if (struckThisFrame.Contains(enemy)) return;
        struckThisFrame.Add(enemy);
        enemy.TakeDamage(damage, false);
        BattleJuice.TrapStruck(transform.position);
    }
}
