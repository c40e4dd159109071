using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>A force region whose strength is fitted to the vehicle's mass once the vehicle is in place.</summary>
public sealed class FitterForceEffectorController : Behaviour
{
    public float divider = 1f;

    public void FitForce()
    {
        var area = GetComponent<AreaForce>();
        var car = GameObject.FindObjectOfType<CarControllerScript>();
        if (area == null || car == null) return;
        area.ForceMagnitude = car.GetTotalMass() * 8f / divider;
    }
}
