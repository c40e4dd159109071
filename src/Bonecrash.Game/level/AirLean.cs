using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// Leaning in the air: while none of the vehicle's wheels is on anything, the lean keys (Up / W forward, Down / S
/// back) and the gamepad's left stick turn the vehicle's body, so a player can land a jump on its wheels. Sits on the
/// level interface and leans whatever vehicle is registered for the ride, stock or custom. Off when the player
/// switched it off ("leanOn" False).
/// </summary>
public sealed class AirLean : Behaviour
{
    public const string KeyLeanOn = "leanOn";

    /// <summary>Angular acceleration of a full lean, degrees per second per second.</summary>
    public float acceleration = 420f;
    /// <summary>The lean never spins the body faster than this, degrees per second.</summary>
    public float maxSpin = 200f;
    /// <summary>How far below a wheel's rim the ground still counts as touching.</summary>
    public float reach = 0.12f;

    /// <summary>The lean is on (the stored choice, default on).</summary>
    public static bool LeanOn => !StoredSettings.HasKey(KeyLeanOn) || !string.Equals(StoredSettings.GetString(KeyLeanOn, "True"), "False", StringComparison.OrdinalIgnoreCase);

    /// <summary>Lean input this step: +1 back, −1 forward.</summary>
    public static float Axis()
    {
        if (ReplayPlayer.Playing) return ReplayPlayer.Active!.Lean;
        if (HouseAds.IsShowing) return 0f; // the keys belong to the ad while it covers the screen
        float a = 0f;
        if (Input.GetAnyKey(GameBindings.For(GameAction.LeanBack))) a += 1f;
        if (Input.GetAnyKey(GameBindings.For(GameAction.LeanForward))) a -= 1f;
        float stick = Input.LeftStick.Y;
        if (MathF.Abs(stick) > 0.25f) a -= stick; // stick up leans forward
        return Math.Clamp(a, -1f, 1f);
    }

    bool _enabledRead, _on;

    protected override void FixedUpdate()
    {
        if (!_enabledRead) { _on = ReplayPlayer.Active is { } replay ? replay.Ride.leanOn : LeanOn; _enabledRead = true; }
        if (!_on) return;
        var car = LevelOutHandler.car;
        if (car == null || !car.IsAlive || !car.GameObject.ActiveInHierarchy) return;
        float axis = Axis();
        if (axis == 0f) return;
        var body = car.GetComponent<RigidBody>();
        if (body == null || body.BodyType != RigidBodyType.Dynamic || !Airborne(car, body, reach)) return;
        float spin = body.AngularVelocity + axis * acceleration * Time.FixedDeltaTime;
        // Pushing against a faster spin still slows it; the lean alone never spins past the cap.
        if (MathF.Abs(spin) > maxSpin && MathF.Sign(spin) == MathF.Sign(axis)) spin = MathF.Max(MathF.Abs(body.AngularVelocity), maxSpin) * MathF.Sign(spin);
        body.AngularVelocity = spin;
    }

    /// <summary>No wheel has ground (anything but the vehicle itself) within <see cref="reach"/> below its rim.</summary>
    public static bool Airborne(CarControllerScript car, RigidBody body, float reach = 0.12f)
    {
        bool hitTriggers = Physics2D.QueriesHitTriggers;
        Physics2D.QueriesHitTriggers = false;
        try
        {
            foreach (var joint in car.wheelJoints)
            {
                if (joint == null || !joint.IsAlive) continue;
                var wheel = joint.ConnectedBody;
                if (wheel == null || !wheel.IsAlive) continue;
                var circle = wheel.GetComponent<CircleCollider>();
                float radius = circle != null ? circle.Radius * MathF.Max(MathF.Abs(wheel.Transform.LossyScale.X), MathF.Abs(wheel.Transform.LossyScale.Y)) : 0.5f;
                var at = new Vector2(wheel.Transform.Position.X, wheel.Transform.Position.Y);
                if (Physics2D.Raycast(at, -Vector2.UnitY, radius + reach) is { } hit)
                {
                    var other = hit.Collider.AttachedRigidBody;
                    if (other != body && other != wheel && !IsWheel(car, other)) return false;
                }
            }
            return true;
        }
        finally { Physics2D.QueriesHitTriggers = hitTriggers; }
    }

    static bool IsWheel(CarControllerScript car, RigidBody? rb)
    {
        if (rb == null) return false;
        foreach (var j in car.wheelJoints) if (j != null && j.ConnectedBody == rb) return true;
        return false;
    }
}
