using Bonecrash.Desktop;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Rendering;

/// <summary>
/// The window's draw batching: commands are drawn grouped by texture, but never in an order that changes the
/// picture (a command only moves ahead of commands it does not overlap).
/// </summary>
[Collection(ProcessFree.DrawBatching)]
public class DrawBatcherTests
{
    // A command: texture (0 = a shape without one; 9 = an atlas page with a white texel), box at (x, y), 10 × 10.
    public static TheoryData<string, (uint Tex, int X, int Y)[], int[], int> Cases => new()
    {
        { "icons and labels side by side merge into two batches", new[] { (1u, 0, 0), (2u, 0, 0), (1u, 20, 0), (2u, 20, 0), (1u, 40, 0), (2u, 40, 0) }, new[] { 0, 2, 4, 1, 3, 5 }, 2 },
        { "a label under a later icon keeps its place", new[] { (1u, 0, 0), (2u, 0, 0), (1u, 5, 5) }, new[] { 0, 1, 2 }, 3 },
        { "a command joins an earlier batch past commands it does not overlap", new[] { (1u, 0, 0), (2u, 50, 50), (3u, 100, 0), (1u, 100, 100) }, new[] { 0, 3, 1, 2 }, 3 },
        { "but not past one it overlaps", new[] { (1u, 0, 0), (2u, 100, 95), (1u, 100, 100) }, new[] { 0, 1, 2 }, 3 },
        { "shapes join an atlas page's batch", new[] { (9u, 0, 0), (0u, 5, 5), (9u, 8, 8) }, new[] { 0, 1, 2 }, 1 },
        { "shapes first, then the page takes them", new[] { (0u, 0, 0), (9u, 5, 5), (0u, 50, 50) }, new[] { 0, 1, 2 }, 1 },
        { "shapes do not join a texture without a white texel", new[] { (1u, 0, 0), (0u, 5, 5), (1u, 8, 8) }, new[] { 0, 1, 2 }, 3 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Commands_are_grouped_by_texture_without_changing_the_picture(string what, (uint Tex, int X, int Y)[] commands, int[] order, int batches)
    {
        var b = new DrawBatcher();
        b.Begin();
        for (int i = 0; i < commands.Length; i++)
        {
            var (tex, x, y) = commands[i];
            b.Add(i, tex, white: tex == 9, new DrawBatcher.Box(x, y, x + 10, y + 10));
        }
        b.Finish();
        Assert.True(order.SequenceEqual(b.Order.ToArray()), $"{what}: order {string.Join(",", b.Order.ToArray())}");
        Assert.Equal(batches, b.BatchCount);
    }

    [Fact]
    public void Nothing_moves_across_a_clip_change()
    {
        var b = new DrawBatcher();
        b.Begin();
        b.Add(0, 1, false, new DrawBatcher.Box(0, 0, 10, 10));
        b.Barrier(1);
        b.Add(2, 1, false, new DrawBatcher.Box(50, 50, 60, 60));
        b.Barrier(3);
        b.Add(4, 1, false, new DrawBatcher.Box(80, 80, 90, 90));
        b.Finish();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, b.Order.ToArray());
        Assert.Equal(new uint[] { 1, 0, 1, 0, 1 }, b.OrderTexture.ToArray());
    }
}
