using System.Diagnostics;
using Bonecrash.Content;
using Bonecrash.Desktop;
using Bonecrash.Platform;

namespace Bonecrash.Bench;

/// <summary>
/// Scene builds without a window, timed with a stopwatch: the game's boot and menu, then level 1 cold (nothing
/// painted yet), the menu again and level 1 warm (its content cached), with what each build allocated.
/// Run with: dotnet run -c Release --project bench/Bonecrash.Bench -- load
/// </summary>
public static class LoadBench
{
    public static void Report()
    {
        Log.WriteToConsole = false;
        var watch = Stopwatch.StartNew();
        long alloc = GC.GetTotalAllocatedBytes(true);
        var runner = new HeadlessRunner(new HeadlessOptions { Seconds = 1e9 }, new List<ScriptStep>());
        runner.StartScene(out _);
        Line("boot + menu", watch, ref alloc);
        foreach (var (name, index) in new[] { ("level 1 (cold)", 1), ("menu", 0), ("level 1 (warm)", 1), ("menu", 0) })
        {
            watch.Restart();
            SceneManager.LoadSceneNow(index);
            Line(name, watch, ref alloc);
        }
        var (sets, sprites) = SpriteCache.SceneContent;
        Console.WriteLine($"shared atlas: {SpriteCache.SharedAtlas.PageCount} pages; scene content: {sets} atlases, {sprites} sprites");
    }

    static void Line(string what, Stopwatch watch, ref long alloc)
    {
        long now = GC.GetTotalAllocatedBytes(true);
        Console.WriteLine($"{what,-16} {watch.Elapsed.TotalMilliseconds,8:F1} ms  {(now - alloc) / 1048576.0,8:F1} MB allocated, heap {GC.GetTotalMemory(true) / 1048576.0:F1} MB" +
            $"  (painting so far: {SpriteCache.Painted} sprites, {SpriteCache.PaintTime.TotalMilliseconds:F0} ms)");
        alloc = now;
    }
}
