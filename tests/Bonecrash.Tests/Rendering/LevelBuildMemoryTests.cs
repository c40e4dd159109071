/*
 * Checks how long pictures live as scenes change, by loading the menu (build index 0) and levels
 * in a MenuWorld. One test measures the managed heap over repeated visits; the others keep a
 * reference to a texture and ask, after later scene loads, whether it was released. The order of
 * loads matters, since each one decides which pictures are still in use.
 */
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Rendering;

/// <summary>Building a level again and again holds steady memory: its pictures are reused, not painted anew and kept.</summary>
[Collection(HeapMeasuring.Alone)]
public class LevelBuildMemoryTests
{
    static long HeapAfterCollect()
    {
        // The first collection queues objects with finalizers, the wait lets those run, and the
        // second frees what they held. The figure covers the whole process, not only this test.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    [Fact]
    public void Twenty_menu_level_menu_cycles_keep_the_managed_heap_within_ten_percent_of_the_first()
    {
        using var w = new MenuWorld(moreScenes: c => c.Register(Level1.BuildIndex, Level1.Name, Level1.Build));
        long first = 0;
        for (int cycle = 1; cycle <= 20; cycle++)
        {
            Assert.True(SceneManager.LoadSceneNow(Level1.BuildIndex));
            w.Frames(3);
            Assert.Equal(Level1.BuildIndex, SceneManager.ActiveBuildIndex);
            Assert.True(SceneManager.LoadSceneNow(0));
            w.Frames(3);
            // The baseline is taken after a full cycle, so pictures and caches filled by the first
            // visit belong to it and only growth from later cycles counts.
            if (cycle == 1) first = HeapAfterCollect();
        }
        long last = HeapAfterCollect();
        Assert.True(last <= first * 1.10, $"heap after the first cycle {first / 1048576.0:F1} MB, after twenty {last / 1048576.0:F1} MB");
        // One level's ground is kept for the next visit, and only one, beside the menu's own pictures.
        Assert.Equal(2, SpriteCache.SceneContent.Sets);
    }

    [Fact]
    public void The_menus_own_pictures_go_while_a_level_is_played_and_come_back_with_the_menu()
    {
        using var w = new MenuWorld(moreScenes: c => c.Register(Level1.BuildIndex, Level1.Name, Level1.Build));
        var landscape = MenuArt.Landscape.Texture;
        var preview = LevelPreview.Of(1).Texture;
        // Both sprites share one texture, so the release check below covers the landscape and the
        // preview alike.
        Assert.Same(landscape, preview);
        SceneManager.LoadSceneNow(Level1.BuildIndex);
        Assert.True(landscape.IsReleased);
        SceneManager.LoadSceneNow(0);
        Assert.False(MenuArt.Landscape.Texture.IsReleased);
        Assert.False(LevelPreview.Of(1).Texture.IsReleased);
    }

    [Fact]
    public void Ground_pictures_of_a_course_no_recent_build_used_are_freed()
    {
        using var w = new MenuWorld(moreScenes: c =>
        {
            c.Register(Level1.BuildIndex, Level1.Name, Level1.Build);
            c.Register(50, "Other course", _ => LevelKit.Ground(new Course(0, 0).Flat(30).Slope(20, -4).Flat(30)));
        });
        SceneManager.LoadSceneNow(Level1.BuildIndex);
        // Holding the texture itself allows asking IsReleased after its scene and objects are
        // gone.
        var levelGround = GameObject.Find("Ground 0")!.GetComponent<SpriteRenderer>()!.Sprite!.Texture;
        // Menu and another course in turn: level 1's ground was used by none of the last builds and goes.
        for (int i = 0; i < SpriteCache.KeepBuilds; i++)
        {
            // Neither scene of this pair uses level 1's ground, so each round adds builds that
            // pass it by.
            SceneManager.LoadSceneNow(0);
            SceneManager.LoadSceneNow(50);
        }
        Assert.True(levelGround.IsReleased);
        // The last load was the other course, so this name now finds that course's ground, which
        // is in use and must still be there.
        Assert.False(GameObject.Find("Ground 0")!.GetComponent<SpriteRenderer>()!.Sprite!.Texture.IsReleased);
    }
}
