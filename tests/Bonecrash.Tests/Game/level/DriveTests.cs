using System.Numerics;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.level;

public class DriveTests : ProgressState
{
    static CarControllerScript Tuned() => new();

    [Theory]
    // tilt, gas, brake, v before, expected v after one step of 0.025 s
    [InlineData(0f, true, false, 0f, -37.5f)]            // level ground: 1500 per second towards forward
    [InlineData(0f, true, false, -11990f, -12000f)]      // stops at full speed
    [InlineData(10f, true, false, 0f, -34.0792f)]        // nose up 10°: S ≈ −136.8, about 1363 per second
    [InlineData(-10f, true, false, 0f, -40.9208f)]       // nose down 10°: about 1637 per second
    [InlineData(0f, false, false, -5000f, -4975f)]       // coasting pulls towards 0 by 1000 per second
    [InlineData(0f, false, false, -10f, 0f)]             // ... and never past 0
    [InlineData(0f, false, false, 10f, 0f)]              // rolling backwards coasts down to 0 as well
    [InlineData(73f, false, false, 0f, 0f)]              // standing still on a steep slope keeps still
    [InlineData(-73f, false, false, 0f, 0f)]
    [InlineData(0f, false, true, 200f, 0f)]              // brake at 200 gives 0, not −100
    [InlineData(0f, false, true, -200f, 0f)]
    [InlineData(0f, true, true, -1000f, -737.5f)]        // brake works on top of gas
    public void One_step_of_the_drive(float theta, bool gas, bool brake, float v, float expected)
    {
        float after = Tuned().Drive(v, 0.025f, theta, gas, brake);
        Assert.Equal(expected, after, 3);
    }

    [Fact]
    public void Steep_downhill_starts_rolling_forward_beyond_73_degrees()
    {
        var car = Tuned();
        Assert.True(MathF.Abs(car.Slope(73f)) < 1000f);
        float v = car.Drive(0f, 0.025f, -74f, false, false);
        Assert.True(v < 0f);
        Assert.Equal(-12.6f * 0.025f, v, 1);
    }

    [Fact]
    public void Gas_held_from_rest_reaches_full_speed_in_whole_steps()
    {
        var car = Tuned();
        float v = 0; int steps = 0;
        while (v > -12000f && steps < 1000) { v = car.Drive(v, 0.025f, 0f, true, false); steps++; }
        Assert.Equal(-12000f, v);
        Assert.Equal(320, steps); // 12000 / (1500 × 0.025)
    }
}
