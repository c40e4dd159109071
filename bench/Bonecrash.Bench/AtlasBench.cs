using Bonecrash.Content;
using Bonecrash.Desktop;
using Bonecrash.Platform;

namespace Bonecrash.Bench;

/// <summary>
/// "atlas": the sprite atlas pages a ride takes, for each of the fifteen courses: the menu, then the level, each
/// scene's pictures painted and handed to a stand-in GPU after its build as the window does (so a page the GPU holds
/// keeps its height and later pictures go to the room left or to a new page). Prints each level's scene pages and
/// the shared pages, in pixels and in megabytes of RGBA, and the totals.
/// Run with: dotnet run -c Release --project bench/Bonecrash.Bench -- atlas
/// </summary>
public static class AtlasBench
{
    public static void Report()
    {
        Log.WriteToConsole = false;
        var runner = new HeadlessRunner(new HeadlessOptions { Seconds = 1e9 }, new List<ScriptStep>());
        runner.StartScene(out _);
        ToGpu();
        Console.WriteLine($"after the menu: shared {Pages(SpriteCache.SharedAtlas, out long menuShared)}");
        long scenes = 0;
        for (int level = 1; level <= 15; level++)
        {
            SceneManager.LoadSceneNow(0);
            ToGpu();
            SceneManager.LoadSceneNow(level);
            ToGpu();
            var atlas = SpriteCache.SceneAtlases.LastOrDefault();
            string pages = atlas == null ? "none" : Pages(atlas, out long px);
            scenes += atlas == null ? 0 : PixelsOf(atlas);
            Console.WriteLine($"level {level,2}: scene {pages}; shared {Pages(SpriteCache.SharedAtlas, out _)}");
            if (level == 1) Console.WriteLine($"  a ride (menu, level 1): {MB(PixelsOf(atlas!) + PixelsOf(SpriteCache.SharedAtlas)),6:F1} MB of pages");
        }
        Console.WriteLine($"scene pages of the fifteen levels: {scenes / 1e6:F2} Mpx ({MB(scenes):F1} MB); shared pages after all: {MB(PixelsOf(SpriteCache.SharedAtlas)):F1} MB");
    }

    static double MB(long pixels) => pixels * 4 / 1048576.0;
    static long PixelsOf(SpriteAtlas atlas) => atlas.Textures.Sum(t => (long)t.Width * t.Height);

    static string Pages(SpriteAtlas atlas, out long pixels)
    {
        pixels = PixelsOf(atlas);
        return string.Join(" + ", atlas.Textures.Select(t => $"{t.Width}×{t.Height}")) + $" = {MB(pixels):F1} MB";
    }

    /// <summary>What the window does after a build: every waiting picture written to its page's GPU copy.</summary>
    static void ToGpu()
    {
        foreach (var page in SpriteAtlas.CompletePending((_, _, _, _, _, _) => { })) page.Uploaded();
    }
}
