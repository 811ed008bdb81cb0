using System;
using System.Numerics;
using Jitter2.Dynamics;

namespace Grendar.Platform;

/// <summary>Axes a rigid body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How a force given to <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> is applied.</summary>
public enum ForceMode
{
    /// <summary>Continuous force (newtons) over the next step; mass matters.</summary>
    Force,
    /// <summary>Continuous acceleration over the next step; mass ignored.</summary>
    Acceleration,
    /// <summary>Instant change of momentum; mass matters.</summary>
    Impulse,
    /// <summary>Instant change of velocity; mass ignored.</summary>
    VelocityChange,
}

/// <summary>
/// A simulated body: dynamic (moved by forces, gravity and contacts; its pose is written to the
/// transform after each step), or kinematic while <see cref="isKinematic"/> is set (it follows its
/// transform, pushes dynamic bodies and still reports contacts). Colliders at or below its object,
/// up to the next rigid body, move with it. Forces added between steps act on the next step only.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    [NotCopied] internal BodyEntry? entry;
    // Accumulated for the next step, in world space; torque is about the body's position.
    [NotCopied] internal Vector3 pendingForce;
    [NotCopied] internal Vector3 pendingTorque;

    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive and finite");
            _mass = value;
            entry?.world.UpdateMass(entry);
        }
    }

    /// <summary>Linear drag: each step the velocity shrinks by the factor 1 − drag × step.</summary>
    public float drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); entry?.world.ApplyBodySettings(entry); }
    }

    /// <summary>Angular drag, applied to the turning rate like <see cref="drag"/>.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); entry?.world.ApplyBodySettings(entry); }
    }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; entry?.world.ApplyBodySettings(entry); }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set { _constraints = value; entry?.world.ApplyBodySettings(entry); }
    }

    /// <summary>While set, the body follows its transform instead of being simulated. May be switched at any time.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            entry?.world.MotionChanged(entry);
        }
    }

    /// <summary>World velocity in units per second. Of a kinematic body: the velocity its transform moves it at.</summary>
    public Vector3 velocity
    {
        get => entry is not null ? entry.body.Velocity.ToN() : _velocity;
        set
        {
            _velocity = value;
            if (entry is not null && !_isKinematic) entry.body.Velocity = value.ToJ();
        }
    }

    /// <summary>World angular velocity in radians per second (axis times rate).</summary>
    public Vector3 angularVelocity
    {
        get => entry is not null ? entry.body.AngularVelocity.ToN() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (entry is not null && !_isKinematic) entry.body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>Where the simulation has the body (the transform's pose once a step has run).</summary>
    public Vector3 position => entry is not null ? entry.body.Position.ToN() : transform.position;
    public Quaternion rotation => entry is not null ? entry.body.Orientation.ToN() : transform.rotation;

    /// <summary>True while a dynamic body rests and is not simulated.</summary>
    public bool IsSleeping() => entry is not null && !_isKinematic && !entry.body.IsActive;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingForce += force * _mass; break;
            case ForceMode.Impulse: ChangeVelocity(force / _mass); break;
            case ForceMode.VelocityChange: ChangeVelocity(force); break;
        }
    }

    /// <summary>A force applied at a world point: it pushes the body and turns it about its centre.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        var arm = worldPoint - position;
        var torque = Vector3.Cross(arm, force);
        AddForce(force, mode);
        AddTorque(torque, mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; break;
            case ForceMode.Acceleration: pendingTorque += torque * _mass; break;
            case ForceMode.Impulse:
                if (entry is not null) ChangeAngularVelocity(entry.world.AngularResponse(entry, torque));
                break;
            case ForceMode.VelocityChange: ChangeAngularVelocity(torque); break;
        }
    }

    /// <summary>Moves a kinematic body by its transform, so it pushes what it meets on the way.</summary>
    public void MovePosition(Vector3 worldPosition) => transform.position = worldPosition;
    public void MoveRotation(Quaternion worldRotation) => transform.rotation = worldRotation;

    private void ChangeVelocity(Vector3 dv)
    {
        if (_isKinematic) return;
        velocity = velocity + dv;
    }

    private void ChangeAngularVelocity(Vector3 dw)
    {
        if (_isKinematic) return;
        angularVelocity = angularVelocity + dw;
    }

    internal Vector3 storedVelocity => _velocity;
    internal Vector3 storedAngularVelocity => _angularVelocity;

    internal void RememberMotion(Vector3 v, Vector3 w)
    {
        _velocity = v;
        _angularVelocity = w;
    }

    internal override void EngineEnable() => PhysicsWorld.For(gameObject)?.AddBody(this);

    internal override void EngineDisable() => entry?.world.RemoveBody(this);

    internal MotionType MotionType => _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
}
