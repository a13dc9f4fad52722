using System.Numerics;
using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

/// <summary>Base of the collision shapes. Solid or trigger, enabled or not, on its object's layer.</summary>
public abstract class Collider : Component
{
    public bool enabled
    {
        get => _enabled;
        set { if (_enabled != value) { _enabled = value; Physics.colliderSetVersion++; } }
    }
    private bool _enabled = true;
    public bool isTrigger { get; set; }
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center { get; set; }

    public Rigidbody? attachedRigidbody
    {
        get
        {
            // The physics step asks for every collider every frame; the answer only changes when
            // components come or go or an object moves in the hierarchy.
            if (rbVersion != World.hierarchyVersion || (rbCached != null && rbCached.destroyed))
            {
                rbCached = gameObject.GetComponentInParent<Rigidbody>();
                rbVersion = World.hierarchyVersion;
            }
            return rbCached;
        }
    }

    private Rigidbody? rbCached;
    /// <summary>The body last found for this collider, without checking it (a cache hint for the step).</summary>
    internal Rigidbody? LastRigidbody => rbCached;
    private int rbVersion = -1;

    /// <summary>True when this collider takes part in physics now.</summary>
    public bool IsLive => enabled && !destroyed && gameObject.activeInHierarchy;

    public Vector3 WorldCenter => transform.TransformPoint(center);

    /// <summary>Registration number, unique among the run's colliders; keys the contact table.</summary>
    internal int physicsId;

    // The world placement the physics step last worked out, with what it was worked out from: most
    // colliders stand still from one step to the next, and the chain's version says when they did not.
    internal bool placed;
    internal int placedVersion;
    internal Vector3 placedFrom, placedShape;
    internal Vector3 placedCenter, placedAx0, placedAx1, placedAx2, placedHalf;
    internal float placedRadius;

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override void OnAttached() => Physics.Register(this);
    internal override void OnDetached() => Physics.Unregister(this);
}

public sealed class SphereCollider : Collider
{
    public float radius { get; set; } = 0.5f;
    /// <summary>Radius in world units (the largest axis of the object's scale).</summary>
    public float WorldRadius { get { var s = transform.lossyScale; return radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))); } }
}

public sealed class BoxCollider : Collider
{
    public Vector3 size { get; set; } = Vector3.One;
}

/// <summary>Marks a body that moves: solid bodies that overlap are pushed apart, and contacts need one on either side.</summary>
public sealed class Rigidbody : Component
{
    /// <summary>A kinematic body is never pushed; it still pushes others and still reports contacts.</summary>
    public bool isKinematic { get; set; }
    public float mass { get; set; } = 1f;
    public bool useGravity { get; set; }
    public Vector3 velocity { get; set; }
    /// <summary>Keeps separation in the ground plane (units crowd around a target, they don't climb each other).</summary>
    public bool freezeY { get; set; } = true;

    /// <summary>The physics step's slot for this body during the snapshot stamped <see cref="slotSerial"/>.</summary>
    internal long slotSerial = -1;
    internal int slotIndex;

    /// <summary>True when the solver may move this body.</summary>
    internal bool IsDynamic => !isKinematic && !destroyed && gameObject.activeInHierarchy;
}

public struct Ray
{
    public Vector3 origin;
    public Vector3 direction;
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ; }
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public Transform transform => collider.transform;
    public GameObject gameObject => collider.gameObject;
}

public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>
/// What a behaviour receives about a solid contact: the other collider and the contact points.
/// The physics step owns these objects: one instance per side of a contact lives as long as the contact
/// and is refilled every step, and after the exit callback it goes back to a pool and may describe another
/// contact on a later step. Copy what you need (collider, points) instead of keeping the Collision.
/// </summary>
public sealed class Collision
{
    public Collider collider { get; internal set; } = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    internal ContactPoint[] contactsArray = new ContactPoint[1];
    public int contactCount { get; internal set; }
    public ContactPoint GetContact(int index) => contactsArray[index];
    /// <summary>The contact points (on exit there are none). The array may be the Collision's own: read it, don't keep or change it.</summary>
    public ContactPoint[] contacts => contactCount == 0 ? Array.Empty<ContactPoint>() : contactCount == contactsArray.Length ? contactsArray : contactsArray[..contactCount];
}
