/*
 * Waits out a delay in a coroutine once a car-tagged collider enters, then completes the level
 * through that object's CarControllerScript.
 */
using System.Collections;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>A delayed finish: the ride ends <see cref="TimeToEnd"/> seconds after the vehicle enters.</summary>
public sealed class GameEndCheck : Behaviour, ITriggerHandler
{
    public int TimeToEnd;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.Tag.Contains(Tags.Car)) return;
        StartCoroutine(FinishLater(other.GameObject));
    }

    public void OnTriggerExit(Collider other) { }

    IEnumerator FinishLater(GameObject vehicle)
    {
        yield return new WaitForSeconds(TimeToEnd);
        // The picker can swap out and destroy the vehicle during the wait; that ride then isn't
        // finished from here.
        if (!vehicle.IsDestroyed && vehicle.GetComponent<CarControllerScript>() is { } car) car.LevelComplete();
    }
}
