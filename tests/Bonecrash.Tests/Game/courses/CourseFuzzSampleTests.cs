using Bonecrash.Bench;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.courses;

/// <summary>A short sample of the course file fuzzer: nothing escapes the reader, and files it still accepts build and run as scenes.</summary>
public sealed class CourseFuzzSampleTests
{
    [Fact]
    public void Damaged_course_files_are_refused_or_played_never_a_crash()
    {
        var result = CourseFileFuzz.Sample(3000, seed: 7, keepDir: null, log: TextWriter.Null);
        Assert.Equal(0, result.Failures);
        Assert.True(result.Refused > 0 && result.Accepted > 0, $"{result.Refused} refused, {result.Accepted} accepted");
        Assert.True(result.SlowestMs < CourseFileFuzz.HangSeconds * 1000);

        // A few of the files that still read as courses, built and ridden for a second each.
        foreach (var file in result.AcceptedSamples.Take(6))
        {
            try
            {
                var session = GameSession.Headless(new SessionSetup { DataDir = TestData.FreshFolder(), Store = new MemorySettingsStore() });
                var course = CourseFile.Read(file, out var problem)!;
                Assert.True(session.EnterCourse(course, null, out problem), problem);
                session.Input.SetKey(Key.Right, true);
                session.Host.RunSeconds(1.0);
                Assert.Equal(0, session.Runtime.ExceptionCount);
            }
            finally
            {
                Runtime.Reset();
            }
        }
    }
}
