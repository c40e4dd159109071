using System.Diagnostics;
using Bonecrash.Content;
using Bonecrash.Desktop;
using Bonecrash.Platform;

namespace Bonecrash.Bench;

/// <summary>
/// "paint": the pictures of a first start painted as the window paints them (all waiting pictures on worker
/// threads), without a window: first the menu's (the run-wide art), then level 1's (what the tap on it paints).
/// For each, the wall time, the processor time of the whole process meanwhile (every worker's share; idle workers
/// spinning count too) and the pixels painted. Each round is a fresh session, so nothing painted before is
/// reused; the first round of the process also compiles the painter.
/// Run with: dotnet run -c Release --project bench/Bonecrash.Bench -- paint [ROUNDS]
/// </summary>
public static class PaintBench
{
    public static void Report(string[] args)
    {
        int rounds = args.Length > 1 && int.TryParse(args[1], out int r) ? r : 7;
        Log.WriteToConsole = false;
        Console.WriteLine($"{"round",6} {"scene",8} {"pictures",9} {"Mpx",6} {"wall ms",8} {"cpu ms",8}");
        var level = new List<(double Wall, double Cpu)>();
        for (int round = 0; round < rounds; round++)
        {
            var runner = new HeadlessRunner(new HeadlessOptions { Seconds = 1e9 }, new List<ScriptStep>());
            runner.StartScene(out _);
            Paint(round, "menu");
            SceneManager.LoadSceneNow(1);
            var l = Paint(round, "level 1");
            if (round > 0) level.Add(l);
        }
        if (level.Count > 0)
            Console.WriteLine($"{"median",6} {"level 1",8} {"",9} {"",6} {level.Select(x => x.Wall).Order().ElementAt(level.Count / 2),8:F1} {level.Select(x => x.Cpu).Order().ElementAt(level.Count / 2),8:F0}  (rounds after the first)");
    }

    static (double Wall, double Cpu) Paint(int round, string scene)
    {
        int pictures = SpriteAtlas.PendingCount;
        long pixels0 = Painter.PaintedPixels;
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        SpriteAtlas.CompletePending();
        watch.Stop();
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpu0).TotalMilliseconds;
        long pixels = Painter.PaintedPixels - pixels0;
        Console.WriteLine($"{round,6} {scene,8} {pictures,9} {pixels / 1e6,6:F2} {watch.Elapsed.TotalMilliseconds,8:F1} {cpu,8:F0}");
        return (watch.Elapsed.TotalMilliseconds, cpu);
    }
}
