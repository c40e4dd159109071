/*
 * Drives a single vehicle on a flat course and checks its opening sequence, pedals, wheel
 * reseating, mass, engine sound and the refusal to drive on one wheel. Ride builds the vehicle
 * from a design, links it to the HUD by hand and fills _car and _hud, so it comes first in each
 * test. Tests then press keys or move parts through the world and read the state back from the
 * vehicle's script.
 */
using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.level;

public class VehicleTests : ProgressState
{
    CarControllerScript _car = null!;
    LevelHudParts _hud = null!;

    /// <summary>
    /// Without a design this builds the NewBoat. Tests vary it through a copy made with "with", so
    /// the shared stock design is not changed.
    /// </summary>
    TestWorld Ride(VehicleDesign? design = null)
    {
        var world = new TestWorld(_ =>
        {
            var (_, follow) = LevelKit.MainCamera(new Vector3(0, 2, -10), Palette.SkyBottom, Palette.SkyTop);
            LevelKit.Ground(new Course(-50, 0).Flat(800));
            _hud = LevelHud.Build("Test");
            var body = VehicleBuilder.Build(design ?? StockVehicles.NewBoat, null, new Vector3(0, 1.2f, 0));
            _car = body.GetComponent<CarControllerScript>()!;
            // The order matters: slot 0 is the gas and slot 1 the brake.
            _car.ControlCar[0] = _hud.Gas;
            _car.ControlCar[1] = _hud.Brake;
            _car.p_HUD = _hud.Hud;
            _car.p_LevelComplete = _hud.Results;
            follow.target = body.Transform;
        }, buildIndex: 1);
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 0.025f;
        // Gives the opening sequence time to collect the wheel joints and register the vehicle
        // before a test looks at it.
        world.Seconds(0.5);
        return world;
    }

    [Fact]
    public void Opening_sequence_collects_the_wheels_and_registers_the_vehicle()
    {
        Ride();
        Assert.Equal(2, _car.wheelJoints.Length);
        Assert.True(_car.mojno);
        // These static references are how other scripts find the vehicle, so all three must point
        // at the one just built.
        Assert.Same(_car, LevelOutHandler.car);
        Assert.Same(_car.Transform, SliverObjects.car);
        Assert.Same(_car.Transform, DetectRagdollMovement.car);
        Assert.True(_hud.Hud.ActiveSelf);
        Assert.False(_hud.Results.ActiveSelf);
    }

    [Fact]
    public void Holding_the_gas_key_drives_forward_and_hides_the_start_hint()
    {
        var world = Ride();
        world.Host.Input.SetKey(Key.D, true);
        world.Seconds(3);
        Assert.True(_car.isGas);
        // Forward drive is a negative motor speed; braking has to bring it back to zero or above.
        Assert.True(_car.backWheel.MotorSpeed < 0f);
        Assert.True(_car.Transform.Position.X > 10f, $"vehicle only reached x = {_car.Transform.Position.X}");
        // HUD parts are found by position, child 1 being the start hint and child 3 the placing
        // control, so reordering the HUD breaks these checks.
        Assert.False(_hud.Hud.Transform.GetChild(1).GameObject.ActiveSelf);
        Assert.False(_hud.Hud.Transform.GetChild(3).GameObject.ActiveSelf); // 0 coins: no placing control

        world.Host.Input.SetKey(Key.D, false);
        world.Host.Input.SetKey(Key.A, true);
        world.Seconds(3);
        Assert.True(_car.backWheel.MotorSpeed >= 0f);
    }

    /// <summary>
    /// The limit is exclusive: 800 coins are not enough and 801 are.
    /// </summary>
    [Theory]
    [InlineData(800, false)]
    [InlineData(801, true)]
    public void The_placing_control_appears_on_the_first_gas_only_with_enough_coins(int coins, bool shown)
    {
        var world = Ride();
        GameController.currentCoins = coins;
        world.Host.Input.SetKey(Key.Right, true);
        world.Frames(3);
        Assert.Equal(shown, _hud.Hud.Transform.GetChild(3).GameObject.ActiveSelf);
    }

    /// <summary>
    /// The allowed push depends on the name alone, since the design is otherwise the same. Upwards,
    /// NewBoat tolerates 1.0 but not 1.2, and Tank 0.3 but not 0.4. Downwards, 0.6 is already too
    /// far for NewBoat.
    /// </summary>
    [Theory]
    [InlineData("NewBoat", 1.2f, true)]
    [InlineData("NewBoat", 1.0f, false)]
    [InlineData("NewBoat", -0.6f, true)]
    [InlineData("Tank", 0.4f, true)]
    [InlineData("Tank", 0.3f, false)]
    public void Wheels_pushed_out_of_their_seat_are_put_back(string name, float push, bool putBack)
    {
        var world = Ride(StockVehicles.NewBoat with { Name = name });
        var body = _car.GetComponent<RigidBody>()!;
        body.BodyType = RigidBodyType.Kinematic; // hold the body still while the wheel is moved
        var wheel = _car.Transform.GetChild(0);
        float rest = _car.posYWheel;
        // The wheel is made kinematic as well, so its joint cannot pull it back and only the
        // script's reseating can.
        wheel.GetComponent<RigidBody>()!.BodyType = RigidBodyType.Kinematic;
        wheel.LocalPosition = new Vector3(wheel.LocalPosition.X, rest + push, 0);
        world.Frames(2);
        if (putBack) Assert.Equal(rest, wheel.LocalPosition.Y, 3);
        else Assert.Equal(rest + push, wheel.LocalPosition.Y, 3);
    }

    [Fact]
    public void Total_mass_and_the_placing_hop()
    {
        var world = Ride();
        // The body's 18 and two wheels of 1.5 make 21.
        Assert.Equal(18f + 2 * 1.5f, _car.GetTotalMass(), 3);
        // A strong tilt, so the zero below proves that placing sets the vehicle upright before it
        // hops.
        _car.Transform.LocalRotation = 120f;
        _car.Placed();
        Assert.Equal(0f, _car.Transform.LocalRotation, 3);
        world.Frames(2);
        Assert.True(_car.GetComponent<RigidBody>()!.Velocity.Y > 1f);
    }

    [Fact]
    public void Engine_pitch_follows_the_motor_and_drops_in_slow_motion()
    {
        var world = Ride();
        var source = _car.GetComponent<AudioSource>()!;
        Assert.Equal(0.8f, source.Pitch, 2);
        world.Host.Input.SetKey(Key.Right, true);
        world.Seconds(2);
        Assert.True(source.Pitch > 0.85f);
        Time.TimeScale = 0.5f;
        world.Frames(3);
        // The gas is still held here, so the low pitch comes from the time scale and overrides the
        // motor's.
        Assert.Equal(0.15f, source.Pitch, 3);
    }

    [Fact]
    public void A_vehicle_with_one_wheel_joint_says_so_and_does_not_drive()
    {
        var world = Ride(StockVehicles.NewBoat with { Name = "Unicycle", Wheels = new[] { new Vector2(0f, -0.5f) } });
        world.Host.Input.SetKey(Key.Right, true);
        world.Seconds(1);
        // The problem is reported in the log by vehicle name and not thrown, so the exception
        // count stays at zero and the motor at rest.
        Assert.Contains(Log.Tail(), line => line.Contains("Unicycle") && line.Contains("two wheel joints"));
        Assert.Equal(0, world.Runtime.ExceptionCount);
        Assert.Equal(0f, _car.backWheel.MotorSpeed);
    }
}
