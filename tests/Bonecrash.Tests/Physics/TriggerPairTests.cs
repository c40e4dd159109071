using System.Text;
using Bonecrash.Desktop;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using LibraryCollision = nkast.Aether.Physics2D.Collision.Collision;

namespace Bonecrash.Tests.Physics;

/// <summary>
/// The engine keeps the triggers' overlaps instead of the library's sensor contacts; everything it tells must be
/// what the library told: the same overlap answers, the same events in the same order, the same ride.
/// </summary>
public class TriggerPairTests : IDisposable
{
    public void Dispose()
    {
        TriggerPairs.LibraryKeepsTriggers = false;
        Runtime.Reset();
    }

    static Shape[] Shapes()
    {
        var box = new PolygonShape(PolygonTools.CreateRectangle(1.5f, 0.75f), 1f);
        var wedge = new PolygonShape(new Vertices { new(-1f, -0.5f), new(1.2f, -0.4f), new(0.9f, 0.3f), new(0.1f, 0.9f), new(-0.8f, 0.6f) }, 1f);
        var circle = new CircleShape(0.6f, 1f) { Position = new AVec(0.2f, -0.1f) };
        var edge = new EdgeShape(new AVec(-1f, 0.2f), new AVec(1.3f, -0.3f));
        var chain = new ChainShape(new Vertices { new(-2f, 0f), new(-0.5f, 0.4f), new(0.7f, -0.2f), new(2f, 0.1f) }, false);
        return new Shape[] { box, wedge, circle, edge, chain };
    }

    [Fact]
    public void The_overlap_answer_is_the_librarys_for_every_shape_pair_and_pose()
    {
        var shapes = Shapes();
        var rng = new Random(7);
        AVec[][] listsA = TriggerPairs.NewLists(), listsB = TriggerPairs.NewLists();
        int touching = 0, cases = 0;
        foreach (var a in shapes)
            foreach (var b in shapes)
                for (int k = 0; k < 3000; k++)
                {
                    if (a is not PolygonShape and not CircleShape && b is not PolygonShape and not CircleShape) continue;
                    int ia = rng.Next(a.ChildCount), ib = rng.Next(b.ChildCount);
                    // Around the edge of touching, far from the origin as on a long course, and now and then exactly on it.
                    var xa = new ATransform(new AVec(900f + (float)rng.NextDouble(), 40f), (float)(rng.NextDouble() * 6.3));
                    var xb = new ATransform(new AVec(900f + (float)rng.NextDouble() * 3.5f - 1.2f, 40f + (float)rng.NextDouble() * 3.5f - 1.75f),
                        k % 10 == 0 ? 0f : (float)(rng.NextDouble() * 6.3));
                    bool library = LibraryCollision.TestOverlap(a, ia, b, ib, ref xa, ref xb);
                    Assert.Equal(library, TriggerPairs.Overlap(a, ia, xa, b, ib, xb, listsA, listsB));
                    if (library) touching++;
                    cases++;
                }
        // Both answers come up often: the poses straddle the edge.
        Assert.InRange(touching, cases / 5, cases * 4 / 5);
    }

    /// <summary>A gas-held ride: every trigger and contact event in the order it went out, and the end state.</summary>
    static (string Events, string Hash, long Tests) Ride(string level, double seconds, bool library)
    {
        TriggerPairs.LibraryKeepsTriggers = library;
        try
        {
            var options = new HeadlessOptions { Scene = level, Seconds = seconds, DataDir = TestData.FreshFolder() };
            var runner = new HeadlessRunner(options, HeadlessScript.Parse("""[{"at": 0.1, "hold": "gas"}]"""), new MemorySettingsStore());
            Assert.True(runner.StartScene(out var error), error);
            var world = PhysicsWorld.Existing!;
            Assert.Equal(!library, world.Pairs.Active);
            var log = new StringBuilder();
            world.DispatchTrace = (kind, a, b) => log.Append(Time.PhysicsStepCount).Append(' ').Append(kind).Append(' ')
                .Append(a.Name).Append('/').Append(b.Name).Append('\n');
            runner.Run();
            Assert.Same(world, PhysicsWorld.Existing);
            return (log.ToString(), (string)runner.Report()["hash"]!, world.Pairs.Tests);
        }
        finally
        {
            TriggerPairs.LibraryKeepsTriggers = false;
            Runtime.Reset();
        }
    }

    // Figures, kickers and the bounds (1); the destroyer, a lift, snow and fridges (9); a force area, switchers and
    // TNT (11); levers, conveyors, a force area and more TNT (15).
    [Theory]
    [InlineData("1", 14)]
    [InlineData("9", 30)]
    [InlineData("11", 30)]
    [InlineData("15", 30)]
    public void A_ride_tells_the_librarys_trigger_events_in_its_order(string level, double seconds)
    {
        var library = Ride(level, seconds, library: true);
        var engine = Ride(level, seconds, library: false);
        Assert.True(engine.Tests > 1000, $"{engine.Tests} overlap tests by the engine");
        Assert.Equal(0, library.Tests);
        Assert.Contains("TriggerEnter", library.Events);
        Assert.Equal(library.Events, engine.Events);
        Assert.Equal(library.Hash, engine.Hash);
    }
}
