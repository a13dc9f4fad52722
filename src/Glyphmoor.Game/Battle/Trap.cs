using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// A board trap slot. (Placeholder until the battle work lands: it finds and disables its zone and shows
/// its level visuals; it does not strike.)
/// </summary>
public partial class Trap : Behaviour
{
    public Transform strike = null!;
    public Collider? col;
    public int damage;
    public List<GameObject> levels = new();

    protected override void Awake()
    {
        col = GetComponent<Collider>();
        if (col != null) col.enabled = false;
    }

    public void SetDamage(int level, int damage)
    {
        this.damage = damage;
        for (int i = 0; i < levels.Count; i++) levels[i].SetActive(i < level);
    }

    public void StartFight() { }
}
