using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>The course's bounds: a vehicle that leaves them after the start ends the ride.</summary>
public sealed class LevelOutHandler : Behaviour, ITriggerHandler
{
    /// <summary>The vehicle created last; every vehicle writes itself here on creation.</summary>
    public static CarControllerScript? car;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(LevelOutHandler), () => car = null);

    public void OnTriggerEnter(Collider other) { }

    public void OnTriggerExit(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Car)) return;
        if (car != null && car.IsAlive && car.isPassed) car.LevelComplete(RideEnd.Bounds);
    }
}
