using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>A start trigger (arms the motion watch) or, when its name contains "End", a finish trigger.</summary>
public sealed class TriggerApply : Behaviour, ITriggerHandler
{
    public void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Car)) return;
        var car = other.GameObject.GetComponent<CarControllerScript>();
        if (car == null) return;
        if (GameObject.Name.Contains("End")) { car.LevelComplete(); return; }
        if (!car.isPassed) car.RunCheck();
    }

    public void OnTriggerExit(Collider other) { }
}
