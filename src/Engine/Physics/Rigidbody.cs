using System.Numerics;

namespace Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> applies its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step.</summary>
    Force,
    /// <summary>An acceleration, applied over the next physics step whatever the mass.</summary>
    Acceleration,
    /// <summary>An impulse in newton-seconds, applied at once.</summary>
    Impulse,
    /// <summary>A change of velocity, applied at once whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// Makes its scene object a physical body. A dynamic body falls under gravity, is pushed out of the
/// colliders it touches and reports collisions; a kinematic body is moved only by its transform or
/// <see cref="MovePosition"/> and pushes dynamic bodies without being pushed back. Colliders on the
/// object and below it move with the body.
/// </summary>
/// <remarks>
/// Setting <see cref="Position"/> or <see cref="Rotation"/> teleports the body: triggers between the
/// old and the new place are not touched. Moving it through its transform or with
/// <see cref="MovePosition"/> sweeps the way, so fast bodies still meet thin triggers.
/// </remarks>
[SingleInstance]
public sealed class Rigidbody : Component
{
    internal bool _kinematic;
    private bool _useGravity = true;
    private float _mass = 1f;

    [NotCopied] internal PhysicsWorld? _world;
    [NotCopied] internal int _slot = -1;
    [NotCopied] internal Vector3 _velocity, _angularVelocity;
    [NotCopied] internal Vector3 _force, _torque;            // accumulated until the next step
    [NotCopied] internal bool _sleeping;
    [NotCopied] internal float _sleepTimer;
    [NotCopied] internal bool _teleported;
    [NotCopied] internal Vector3? _movePosition;
    [NotCopied] internal Quaternion? _moveRotation;
    // state during a step
    [NotCopied] internal Vector3 _pos;
    [NotCopied] internal Quaternion _rot = Quaternion.Identity;
    [NotCopied] internal Vector3 _localCom;
    [NotCopied] internal Vector3 _invInertiaLocal;
    [NotCopied] internal Vector3 _writtenPos;
    [NotCopied] internal Quaternion _writtenRot;
    [NotCopied] internal bool _hasWritten;
    [NotCopied] internal Vector3 _kinematicVelocity;
    [NotCopied] internal int _dynIndex = -1;
    [NotCopied] internal readonly List<Collider> _colliders = new();

    /// <summary>Mass in kilograms (at least 1e-4).</summary>
    public float Mass
    {
        get => _mass;
        set => _mass = MathF.Max(1e-4f, value);
    }

    /// <summary>Linear damping per second (0: none).</summary>
    public float Drag { get; set; }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Whether the world's gravity pulls the body (dynamic bodies only).</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set { if (_useGravity != value) { _useGravity = value; WakeUp(); } }
    }

    /// <summary>A kinematic body is moved only by code; contacts and gravity do not move it.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            WakeUp();
        }
    }

    /// <summary>Keeps the body from turning (contacts and angular velocity do not rotate it).</summary>
    public bool FreezeRotation { get; set; }

    /// <summary>When false the body's colliders take part in no contacts (triggers still report).</summary>
    public bool DetectCollisions { get; set; } = true;

    /// <summary>Largest spin rate in radians per second.</summary>
    public float MaxAngularVelocity { get; set; } = 50f;

    /// <summary>Velocity in units per second (world space).</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set { _velocity = value; if (value != Vector3.Zero) WakeUp(); }
    }

    /// <summary>Spin in radians per second about a world axis through the centre of mass.</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set { _angularVelocity = value; if (value != Vector3.Zero) WakeUp(); }
    }

    /// <summary>World position of the body's object. Setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            Transform.Position = value;
            _movePosition = null;
            MarkTeleported();
        }
    }

    /// <summary>World rotation of the body's object. Setting it teleports the body.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            _moveRotation = null;
            MarkTeleported();
        }
    }

    /// <summary>Centre of mass in the object's local space (the mean of its colliders' centres).</summary>
    public Vector3 CenterOfMass => _localCom;

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(_localCom, Transform.Rotation);

    public bool IsSleeping => _sleeping;

    /// <summary>Moves the body to a position at the next physics step, sweeping the way for triggers.</summary>
    public void MovePosition(Vector3 position)
    {
        _movePosition = position;
        WakeUp();
    }

    /// <summary>Turns the body to a rotation at the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        _moveRotation = Quaternion.Normalize(rotation);
        WakeUp();
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_kinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _force += force * _mass; break;
            case ForceMode.Impulse: _velocity += force / _mass; break;
            case ForceMode.VelocityChange: _velocity += force; break;
        }
        WakeUp();
    }

    /// <summary>Adds a torque (world axis); impulse modes change the spin at once.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_kinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _torque += torque * _mass; break;
            case ForceMode.Impulse: _angularVelocity += torque / _mass; break;
            case ForceMode.VelocityChange: _angularVelocity += torque; break;
        }
        WakeUp();
    }

    /// <summary>Velocity of the body at a world point (includes its spin).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        _velocity + Vector3.Cross(_angularVelocity, worldPoint - WorldCenterOfMass);

    public void Sleep()
    {
        _sleeping = true;
        _velocity = _angularVelocity = Vector3.Zero;
    }

    public void WakeUp()
    {
        _sleeping = false;
        _sleepTimer = 0f;
    }

    private void MarkTeleported()
    {
        _teleported = true;
        WakeUp();
    }

    protected internal override void OnCreate()
    {
        _world = World.Current.Physics;
        _world.Add(this);
    }

    protected internal override void OnDestruction()
    {
        _world?.Remove(this);
    }
}
