using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>A force area whose strength is fitted to the vehicle's mass once the vehicle is in place.</summary>
public sealed class FitterForceEffectorController : Behaviour
{
    /// <summary>Divides the fitted force.</summary>
    public float divider = 1f;

    /// <summary>Sets the area's force to the vehicle's total mass × 8 / <see cref="divider"/>.</summary>
    public void FitForce()
    {
        var area = GetComponent<AreaForce>();
        var car = GameObject.FindObjectOfType<CarControllerScript>();
        if (area == null || car == null)
        {
            Log.Info($"Force fitter on \"{Name}\": {(area == null ? "no force area" : "no vehicle")} to fit");
            return;
        }
        if (divider == 0f || !float.IsFinite(divider))
        {
            Log.Info($"Force fitter on \"{Name}\": divider {divider} leaves the force as it is");
            return;
        }
        area.ForceMagnitude = car.GetTotalMass() * 8f / divider;
    }
}
