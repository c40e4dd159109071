using System.Numerics;

namespace Bonecrash.Platform;

public enum RigidBodyType { Dynamic, Kinematic, Static }

/// <summary>Force: acts during the next physics step only. Impulse: changes the velocity at once.</summary>
public enum ForceMode { Force, Impulse }

/// <summary>How a radial field weakens with distance.</summary>
public enum ForceFalloff { Constant, InverseLinear, InverseSquared }

/// <summary>Surface properties of a collider; colliders sharing one material all follow a change of it.</summary>
public sealed class PhysicsMaterial
{
    float _friction = 0.4f, _bounciness;

    public float Friction
    {
        get => _friction;
        set { if (float.IsFinite(value)) { _friction = Math.Max(0f, value); Version++; Changes++; } }
    }

    public float Bounciness
    {
        get => _bounciness;
        set { if (float.IsFinite(value)) { _bounciness = Math.Max(0f, value); Version++; Changes++; } }
    }

    internal int Version;
    /// <summary>Counts changes to any material, so the world looks at its colliders' materials only after one.</summary>
    [ProcessWide("a change count; the worlds compare it with the last one they saw")] internal static int Changes;

    public PhysicsMaterial() { }
    public PhysicsMaterial(float friction, float bounciness) { Friction = friction; Bounciness = bounciness; }
}

/// <summary>What a ray cast found.</summary>
public readonly struct RaycastHit2D
{
    public Collider Collider { get; init; }
    public Vector2 Point { get; init; }
    public Vector2 Normal { get; init; }
    public float Distance { get; init; }
    /// <summary>Fraction of the cast length at which the hit lies.</summary>
    public float Fraction { get; init; }
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
    public Transform Transform => Collider.Transform;
}

/// <summary>
/// A contact as seen from one side: <see cref="OtherCollider"/> is the receiver's own collider,
/// <see cref="Collider"/>, <see cref="GameObject"/> and <see cref="RigidBody"/> are the other side's.
/// </summary>
public readonly struct Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; init; }
    /// <summary>The receiver's own collider.</summary>
    public Collider OtherCollider { get; init; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other collider's body (null for a static collider).</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
    /// <summary>Velocity of the other side relative to the own side at the contact point, before the solver reacted.</summary>
    public Vector2 RelativeVelocity { get; init; }
    public Vector2 ContactPoint { get; init; }
    /// <summary>Surface normal at the contact, pointing from the other collider towards the own one.</summary>
    public Vector2 Normal { get; init; }
}

public interface IContactHandler
{
    void OnContactBegin(Collision collision) { }
    void OnContactEnd(Collision collision) { }
}

/// <summary>Trigger callbacks reach the component even while it is disabled.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerExit(Collider other) { }
}

public interface IJointBreakHandler
{
    void OnJointBreak(Joint joint, float breakForce);
}

/// <summary>Pointer events on world colliders, sent to components of the collider's object.</summary>
public interface IPointerHandler
{
    void OnPointerPress() { }
    void OnPointerDrag() { }
    void OnPointerRelease() { }
    void OnPointerEnter() { }
    void OnPointerExit() { }
}

public struct JointMotor
{
    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float MotorSpeed;
    /// <summary>N·m.</summary>
    public float MaxMotorTorque = 10000f;

    public JointMotor() { }

    public JointMotor(float motorSpeed, float maxMotorTorque) { MotorSpeed = motorSpeed; MaxMotorTorque = maxMotorTorque; }
}

public struct JointSuspension
{
    /// <summary>Spring frequency in Hz.</summary>
    public float Frequency = 2f;
    public float DampingRatio = 0.7f;
    /// <summary>Direction of travel in degrees in the body's space; 90 is straight up.</summary>
    public float Angle = 90f;

    public JointSuspension() { }

    public JointSuspension(float frequency, float dampingRatio, float angle) { Frequency = frequency; DampingRatio = dampingRatio; Angle = angle; }
    public static JointSuspension Default => new(2f, 0.7f, 90f);
}

/// <summary>Hinge limits in degrees, relative to the starting angle.</summary>
public struct JointAngleLimits
{
    public float Min;
    public float Max;
    public JointAngleLimits(float min, float max) { Min = min; Max = max; }
}
