using System.Text;
using Bonecrash.Desktop;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Desktop;

/// <summary>
/// A whole headless frame of a rolling ride (the script, the physics steps with the course's bounds trigger around
/// the vehicle, every behaviour, the HUD, the draw list and the report's track) allocates nothing once the ride is
/// under way. Counted on this thread over many frames, no clock involved.
/// </summary>
public class FrameAllocationTests : IDisposable
{
    public void Dispose() => Runtime.Reset();

    [Fact]
    public void A_rolling_ride_allocates_nothing_per_frame()
    {
        var options = new HeadlessOptions { Scene = "1", Seconds = 60, DataDir = TestData.FreshFolder() };
        var runner = new HeadlessRunner(options, HeadlessScript.Parse("""[{"at": 0.1, "hold": "gas"}]"""), new MemorySettingsStore());
        Assert.True(runner.StartScene(out var error), error);
        runner.Host.RunSeconds(1.5); // under way: pools, lists and code warmed up
        // Level 1's boat rolls down its first slopes until the figures at about 6 s.
        long total = 0;
        var frames = new StringBuilder();
        for (int i = 0; i < 240; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            runner.Host.RunFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0) continue;
            total += bytes;
            frames.Append($" frame {i}: {bytes} B;");
        }
        Assert.True(total == 0, $"{total} B allocated:{frames}");
        Assert.True(PhysicsWorld.Existing!.Pairs.PairCount > 0, "the bounds trigger was around the vehicle");
    }
}
