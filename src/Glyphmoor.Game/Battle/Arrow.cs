using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>One projectile of a thrower's pool. (Placeholder until the battle work lands: fields only.)</summary>
public partial class Arrow : Behaviour
{
    public int damage;
    public bool allyteam;
    public bool trigger_target;
    public Vector3 start_pos;
    public Transform? body;
    public ParticleEffect? smoke;
}
