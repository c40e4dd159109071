using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>A conveyor whose drive is fitted to the mass of the vehicle's body and its parts.</summary>
public sealed class FitterSurfaceEffectorController : Behaviour
{
    /// <summary>Direction and weight of the fitted surface force.</summary>
    public float sign = 1f;

    /// <summary>Sets the conveyor's force scale to (body mass + masses of the body's children with a rigid body) × sign × 8.</summary>
    public void FitForce()
    {
        var conveyor = GetComponent<SurfaceConveyor>();
        var car = GameObject.FindObjectOfType<CarControllerScript>();
        if (conveyor == null || car == null)
        {
            Log.Info($"Conveyor fitter on \"{Name}\": {(conveyor == null ? "no conveyor" : "no vehicle")} to fit");
            return;
        }
        float mass = car.GetComponent<RigidBody>()?.Mass ?? 0f;
        var body = car.Transform;
        for (int i = 0; i < body.ChildCount; i++)
            if (body.GetChild(i).GameObject.GetComponent<RigidBody>() is { } rb) mass += rb.Mass;
        conveyor.ForceScale = mass * sign * 8f;
    }
}
