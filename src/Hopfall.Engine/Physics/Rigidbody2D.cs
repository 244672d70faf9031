using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Hopfall.Engine;

/// <summary>
/// Moves its object under 2D physics. Dynamic bodies fall with gravity × <see cref="gravityScale"/>,
/// take forces and collide (solid areas only); kinematic bodies move by their velocity or by code;
/// static bodies stay put. Moving the transform by code teleports the body. Positions are world
/// units, rotations degrees, angular velocity degrees per second.
/// </summary>
public sealed class Rigidbody2D : Component
{
    RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    float _mass = 1f, _gravityScale = 1f, _drag, _angularDrag = 0.05f;
    RigidbodyConstraints2D _constraints;
    bool _simulated = true;
    Vector2 _velocity;
    float _angularVelocity;

    // ---- engine state ----
    [NonCloned] internal PhysicsModule? module;
    [NonCloned] internal ABody? body;
    [NonCloned] internal int slot;
    [NonCloned] internal bool listed;      // in the module's body list (slot valid)
    [NonCloned] internal Vector2 syncedPos;        // the pose the transform had when body and transform last agreed
    [NonCloned] internal float syncedRot;
    [NonCloned] internal bool synced;
    [NonCloned] internal Vector2 prePos;
    [NonCloned] internal float preRot, preRad;
    [NonCloned] internal bool hasMoveTarget, hasRotateTarget;
    [NonCloned] internal Vector2 moveTarget, savedVelocity;
    [NonCloned] internal float rotateTarget, savedAngular;

    public RigidbodyType2D bodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            if (body != null) module!.ApplySettings(this);
        }
    }

    public bool isKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Off: the body and its areas take no part in physics (no motion, no contacts, no triggers).</summary>
    public bool simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            if (body != null) module!.ApplySettings(this);
        }
    }

    public float mass
    {
        get => _mass;
        set
        {
            _mass = value > 0 && float.IsFinite(value) ? value : 1e-4f;
            if (body != null) module!.ApplyMass(this);
        }
    }

    public float gravityScale { get => _gravityScale; set { _gravityScale = value; WakeUp(); } }

    /// <summary>Linear damping: velocity shrinks by 1 / (1 + dt·drag) each step.</summary>
    public float drag { get => _drag; set { _drag = MathF.Max(0, value); if (body != null) body.LinearDamping = _drag; } }

    public float angularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0, value); if (body != null) body.AngularDamping = _angularDrag; } }

    public RigidbodyConstraints2D constraints
    {
        get => _constraints;
        set
        {
            if (_constraints == value) return;
            _constraints = value;
            if (body != null) module!.ApplySettings(this);
        }
    }

    public bool freezeRotation
    {
        get => (_constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        set => constraints = value ? _constraints | RigidbodyConstraints2D.FreezeRotation : _constraints & ~RigidbodyConstraints2D.FreezeRotation;
    }

    public Vector2 velocity
    {
        get => body != null ? new Vector2(body.LinearVelocity.X, body.LinearVelocity.Y) : _velocity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) { EngineLog.Error($"Rigidbody2D '{name}': velocity {value} ignored"); return; }
            _velocity = _bodyType == RigidbodyType2D.Static ? Vector2.Zero : value;
            if (body != null) body.LinearVelocity = new AVec(_velocity.X, _velocity.Y);
        }
    }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float angularVelocity
    {
        get => body != null ? body.AngularVelocity * Mathf.Rad2Deg : _angularVelocity;
        set
        {
            if (!float.IsFinite(value)) return;
            _angularVelocity = _bodyType == RigidbodyType2D.Static ? 0 : value;
            if (body != null) body.AngularVelocity = _angularVelocity * Mathf.Deg2Rad;
        }
    }

    /// <summary>World position of the body. Setting it moves body and transform at once.</summary>
    public Vector2 position
    {
        get => body != null ? new Vector2(body.Position.X, body.Position.Y) : transform.position.XY();
        set
        {
            var t = transform;
            t.position = new Vector3(value, t.position.Z);
            module?.Teleport(this);
        }
    }

    /// <summary>World rotation in degrees. Setting it turns body and transform at once.</summary>
    public float rotation
    {
        get => body != null ? body.Rotation * Mathf.Rad2Deg : transform.rotation;
        set
        {
            transform.rotation = value;
            module?.Teleport(this);
        }
    }

    /// <summary>Moves the body to <paramref name="target"/> during the next physics step (sweeping, not teleporting).</summary>
    public void MovePosition(Vector2 target) { hasMoveTarget = true; moveTarget = target; }

    public void MoveRotation(float angle) { hasRotateTarget = true; rotateTarget = angle; }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body == null || _bodyType != RigidbodyType2D.Dynamic || !_simulated) return;
        if (mode == ForceMode2D.Impulse) body.ApplyLinearImpulse(new AVec(force.X, force.Y));
        else body.ApplyForce(new AVec(force.X, force.Y));
    }

    /// <summary>A force at a world point: pushes the centre and turns the body about it (unless rotation is frozen).</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body == null || _bodyType != RigidbodyType2D.Dynamic || !_simulated) return;
        if (mode == ForceMode2D.Impulse) body.ApplyLinearImpulse(new AVec(force.X, force.Y), new AVec(worldPoint.X, worldPoint.Y));
        else body.ApplyForce(new AVec(force.X, force.Y), new AVec(worldPoint.X, worldPoint.Y));
    }

    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body == null || _bodyType != RigidbodyType2D.Dynamic || !_simulated) return;
        if (mode == ForceMode2D.Impulse) body.ApplyAngularImpulse(torque);
        else body.ApplyTorque(torque);
    }

    public void Sleep() { if (body != null && _bodyType != RigidbodyType2D.Static) body.Awake = false; }

    public void WakeUp() { if (body != null && _bodyType != RigidbodyType2D.Static) body.Awake = true; }

    public bool IsAwake() => body != null && _simulated && listed && body.Awake;

    public bool IsSleeping() => !IsAwake();

    /// <summary>Whether any area of this body touches the given area now.</summary>
    public bool IsTouching(Collider2D other)
    {
        if (other == null) return false;
        var list = module?.CollidersOf(this);
        if (list == null) return false;
        foreach (var c in list) if (c.IsTouching(other)) return true;
        return false;
    }

    internal static ABodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Dynamic => ABodyType.Dynamic,
        RigidbodyType2D.Kinematic => ABodyType.Kinematic,
        _ => ABodyType.Static,
    };

    internal Vector2 storedVelocity => _velocity;
    internal float storedAngularVelocity => _angularVelocity;

    internal override void InternalEnable()
    {
        module ??= Engine.Current.Module<PhysicsModule>();
        module.AddBody(this);
    }

    internal override void InternalDisable()
    {
        if (body != null)
        {
            _velocity = velocity;
            _angularVelocity = angularVelocity;
        }
        module?.RemoveBody(this, destroy: false);
    }

    internal override void InternalDestroy() => module?.RemoveBody(this, destroy: true);
}
