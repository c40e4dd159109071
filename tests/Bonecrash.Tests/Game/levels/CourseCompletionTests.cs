using Bonecrash.Desktop;
using Xunit.Abstractions;

namespace Bonecrash.Tests.Game.levels;

/// <summary>
/// Every course is ridden to its flag in the headless game with a cheap stock vehicle and a simple script. The
/// rides are deterministic (a fixed seed), so a row that fails after a change to the physics, a vehicle or a course
/// is a course that can no longer be finished that way: look at the track the test prints.
/// </summary>
public sealed class CourseCompletionTests
{
    readonly ITestOutputHelper _out;
    public CourseCompletionTests(ITestOutputHelper output) => _out = output;

    /// <summary>Level, vehicle index (0 the free boat, 2 the taxi for 1500, 3 the spyder car for 3000), script.</summary>
    public static TheoryData<int, int, string> Rows() => new()
    {
        { 1, 0, "gas" },
        { 2, 2, "gas" },
        { 3, 0, "gas" },
        { 4, 0, "gas" },
        { 5, 0, "gas" },
        { 6, 3, "gas" },
        { 7, 0, "gas" },
        { 8, 2, "gas" },
        { 9, 0, "gas" },
        { 10, 0, "gas" },
        { 11, 0, "feather 3.5" },
        { 12, 0, "gas" },
        { 13, 0, "gas" },
        { 14, 0, "gas" },
        { 15, 0, "gas" },
    };

    /// <summary>"gas": held from the first second. "feather P": held, let go for 0.6 s at the end of every P seconds.</summary>
    static List<ScriptStep> Script(string name)
    {
        var steps = new List<ScriptStep>();
        if (name.StartsWith("feather ", StringComparison.Ordinal))
        {
            double period = double.Parse(name["feather ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            for (double t = 1.0; t < 150; t += period)
            {
                steps.Add(CourseRides.Gas(t));
                steps.Add(CourseRides.NoGas(t + period - 0.6));
            }
        }
        else steps.Add(CourseRides.Gas(1.0));
        return steps;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_course_is_ridden_to_the_flag(int level, int vehicle, string script)
    {
        var r = CourseRides.Ride(level, vehicle, Script(script));
        _out.WriteLine($"level {level}: ended at x {r.X:0} (flag {r.FinishX:0}) after {r.Seconds:0.0} s, experience {r.Experience}");
        _out.WriteLine(r.Track);
        Assert.True(r.Completed, $"the ride did not end within the time (x {r.X:0})");
        Assert.True(r.AtFinish, $"the ride ended at x {r.X:0}, short of the flag at {r.FinishX:0} ({r.Report["end"]})");
        Assert.True(r.Experience > 0, "no experience");
        Assert.Equal(0, r.Exceptions);
    }
}
