using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.level;

/// <summary>Choosing another vehicle in the picker after the first hits: the ride goes on, nothing scored is lost.</summary>
public sealed class VehicleSwitchTests
{
    const int Truck = 9;
    const double SwitchAt = 8.0; // the first figure field has been hit by then

    sealed record Ride(int ExperienceAtSwitch, int ReleasedAtSwitch, int Experience, int Released, int CoinsPaid, string? Label, string? Results);

    /// <summary>The HUD's "Exp:" label, the third child of "UI".</summary>
    static string? ExperienceLabel() => GameObject.Find(SceneNames.UI)?.Transform.GetChild(2).GameObject.GetComponent<Text>()?.Value;

    static int Released() => GameObject.FindObjectsOfType<DetectRagdollMovement>(true).Count(d => d.enbl);

    /// <summary>Level 1 with the gas held; at <see cref="SwitchAt"/> the picker is opened and, when asked, the Truck chosen.</summary>
    static Ride Play(bool switchVehicle)
    {
        using var w = new LevelWorld();
        LevelsController.isOpenAuto[Truck] = true;
        w.Enter();
        int coins0 = GameController.currentCoins;
        w.Input.SetKey(Key.Right, true);
        w.Host.RunUntil(() => Time.UnscaledTimeDouble >= SwitchAt, 30);
        int expAtSwitch = LevelsController.currentExperience[1], releasedAtSwitch = Released();
        if (switchVehicle)
        {
            w.Hud.OpenAutos();
            w.Frames(2);
            w.Hud.SelectAuto(Truck);
            w.Frames();
            Assert.StartsWith("Truck", w.Hud.car!.Name);
        }
        w.Host.RunUntil(() => LevelOutHandler.car is { val: > 1 }, 90);
        Assert.True(LevelOutHandler.car is { val: > 1 }, "the ride ended");
        return new Ride(expAtSwitch, releasedAtSwitch, LevelsController.currentExperience[1], Released(),
            GameController.currentCoins - coins0, ExperienceLabel(), LevelWorld.TextOf(SceneNames.TxtOutExperience));
    }

    [Fact]
    public void Switching_vehicle_after_hits_keeps_the_rides_experience_coins_and_released_figures()
    {
        var plain = Play(switchVehicle: false);
        var switched = Play(switchVehicle: true);

        // Up to the switch both rides are the same ride, and it had scored.
        Assert.Equal(plain.ExperienceAtSwitch, switched.ExperienceAtSwitch);
        Assert.Equal(plain.ReleasedAtSwitch, switched.ReleasedAtSwitch);
        Assert.True(switched.ExperienceAtSwitch > 0 && switched.ReleasedAtSwitch > 0, $"{switched}");

        // After it nothing scored is lost, and the results pay what the label shows.
        foreach (var ride in new[] { plain, switched })
        {
            Assert.True(ride.Experience >= ride.ExperienceAtSwitch, $"{ride}");
            Assert.True(ride.Released >= ride.ReleasedAtSwitch, $"{ride}");
            Assert.Equal(CarControllerScript.CoinsForExperience(ride.Experience), ride.CoinsPaid);
            Assert.Equal("Exp:" + ride.Experience, ride.Label);
            Assert.Equal(ride.Experience.ToString(System.Globalization.CultureInfo.InvariantCulture), ride.Results);
        }
        Assert.True(switched.CoinsPaid > 0);
    }
}
