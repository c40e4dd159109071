using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.levels;

/// <summary>
/// Every level scene carries each piece the game code looks up by name, tag or child index, so a course can never
/// silently lose one: the check fails here, never in the player's ride.
/// </summary>
public sealed class CourseContractTests
{
    public static TheoryData<int> Levels() { var d = new TheoryData<int>(); foreach (var (i, _) in Courses.All) d.Add(i); return d; }

    static GameObject Named(string name) =>
        GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active \"{name}\" in the level");

    /// <summary>An object by name, also under hidden panels.</summary>
    static GameObject? Anywhere(string name) =>
        GameObject.FindObjectsOfType<Transform>(includeInactive: true).FirstOrDefault(t => t.GameObject.Name == name)?.GameObject;

    static T On<T>(GameObject go) where T : class =>
        go.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"\"{go.Name}\" has no {typeof(T).Name}");

    /// <summary>What the game code looks up in a level, checked on a level as it stands after its opening frames.</summary>
    internal static void CheckContract(int level)
    {
        // The interface root and its children by index.
        var ui = Named(SceneNames.UI);
        Assert.Equal(Layers.UI, ui.Layer);
        var hud = On<HUDController>(ui);
        Assert.Same(hud.p_HUD, ui.Transform.GetChild(0).GameObject);
        Assert.Same(hud.p_LevelComplite, ui.Transform.GetChild(1).GameObject);
        On<Text>(ui.Transform.GetChild(2).GameObject);                                   // the experience label
        Assert.Equal("p_TooltipTNT", ui.Transform.GetChild(ui.Transform.ChildCount - 2).GameObject.Name);
        var p = hud.p_HUD!.Transform;
        Assert.True(p.ChildCount > 3);
        Assert.Equal("Start Hint", p.GetChild(1).GameObject.Name);                       // hidden at the first gas
        Assert.Equal("Placing", p.GetChild(3).GameObject.Name);                          // shown at the first gas
        Assert.NotNull(p.Find(SceneNames.BtnSwitchBackground));
        Assert.NotNull(hud.p_Pause);
        Assert.NotNull(hud.p_Autos);
        Assert.NotNull(hud.p_BuyDialog);
        Assert.NotNull(hud.p_Confirmation);
        Assert.NotNull(hud.p_ConfirmEditor);
        Assert.NotNull(hud.crClickScript1);
        Assert.NotNull(hud.crClickScript2);

        // Buttons and labels found by name, with the children the code reads.
        On<Text>(Named(SceneNames.BtnTnt).Transform.GetChild(1).GameObject);             // the TNT counter
        Assert.NotNull(Anywhere(SceneNames.TxtTooltipTnt)?.GetComponent<Text>());
        foreach (var badged in new[] { SceneNames.BtnSelecTS, SceneNames.BtnMenu })
        {
            var badge = Anywhere(badged) ?? throw new Xunit.Sdk.XunitException($"no \"{badged}\"");
            Assert.Equal("Badge", badge.Transform.GetChild(0).GameObject.Name);
            On<Text>(badge.Transform.GetChild(0).GetChild(0).GameObject);
        }
        Named(SceneNames.BtnEnableBlood);
        foreach (var label in new[] { SceneNames.TxtOutExperience, SceneNames.TxtOutMaxExperience, SceneNames.TxtOutCoins, SceneNames.TxtAllCoins })
            Assert.NotNull(Anywhere(label)?.GetComponent<Text>());
        Named(SceneNames.ContainerTntStandalone);

        // The ride's frame: the start and finish triggers, the bounds, the camera and its backgrounds.
        var triggers = GameObject.FindObjectsOfType<TriggerApply>();
        Assert.Contains(triggers, t => t.GameObject.Name == "End Finish");
        Assert.Contains(triggers, t => !t.GameObject.Name.Contains("End"));
        Assert.True(On<BoxCollider>(Named("End Finish")).IsTrigger);
        var bounds = GameObject.FindObjectOfType<LevelOutHandler>() ?? throw new Xunit.Sdk.XunitException("no bounds region");
        Assert.True(On<BoxCollider>(bounds.GameObject).IsTrigger);
        var camera = Camera.Main ?? throw new Xunit.Sdk.XunitException("no main camera");
        On<SmoothCameraFollow>(camera.GameObject);
        On<RestartGame>(camera.GameObject);
        var holder = GameObject.FindObjectOfType<Backgrounds>() ?? throw new Xunit.Sdk.XunitException("no backgrounds holder");
        Assert.Equal(3, holder.backgrounds.Length);
        Assert.All(holder.backgrounds, Assert.NotNull);
        Assert.Equal(3, holder.backgrounds.Distinct().Count());

        // Vehicle 0 under its own name, wired to the pedals and panels; the figures with their parts and bones.
        var boat = On<CarControllerScript>(Named(SceneNames.NewBoat));
        Assert.Equal(Tags.Car, boat.GameObject.Tag);
        Assert.Same(hud.crClickScript1, boat.ControlCar[0]);
        Assert.Same(hud.p_LevelComplite, boat.p_LevelComplete);
        var figures = GameObject.FindObjectsOfType<ComponentManager>();
        Assert.NotEmpty(figures);
        foreach (var f in figures)
        {
            Assert.Equal(Tags.Meat, f.GameObject.Tag);
            Assert.Equal(level, f.numberLevel);
            Assert.Equal(FigureFactory.Parts.Length, f.Transform.ChildCount);
            for (int i = 0; i < f.Transform.ChildCount; i++) Assert.NotNull(f.Transform.GetChild(i).Find(SceneNames.Bone));
        }
        Assert.Equal(figures.Length, figures.Select(f => f.GameObject.Name).Distinct().Count()); // one name, one figure
        Assert.NotNull(GameObject.FindObjectOfType<ObjectPoolManager>());
        Assert.NotNull(GameObject.FindObjectOfType<LanguageController1>());
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_has_every_piece_the_game_looks_up(int level)
    {
        using var w = new LevelWorld();
        w.Enter(level);
        CheckContract(level);
        Assert.Equal(0, w.Host.Runtime.ExceptionCount);
    }

    [Theory]
    [InlineData(3, "FitterSurfaceEffectorController")]   // the belt
    [InlineData(4, "SnowflakesFalling")]                 // the crumbling bridge
    [InlineData(5, "LeverController")]
    [InlineData(6, "SliverObjects")]                     // loose planks and barrels
    [InlineData(7, "ControlDynamicActivate")]            // the loop's way down and way up
    [InlineData(9, "FridgeController")]
    [InlineData(9, "DestroyerController")]
    [InlineData(11, "FitterForceEffectorController")]    // the gust
    [InlineData(13, "LiftOneController")]
    [InlineData(14, "ControlDynamicActivate")]
    [InlineData(15, "FridgeController")]
    [InlineData(15, "AnimationController")]              // a windmill
    public void The_census_of_a_course_counts_its_hazards(int level, string component)
    {
        using var w = new LevelWorld();
        w.Enter(level);
        var census = Bonecrash.Desktop.HeadlessRunner.Census();
        Assert.True(census[component] is { } n && (int)n > 0, $"level {level} has no {component}: {census.ToJsonString()}");
        Assert.Equal(1, (int)census["CarControllerScript"]!);
    }

    [Fact]
    public void A_level_that_misses_a_piece_fails_the_check()
    {
        using var w = new LevelWorld();
        w.Enter(1);
        CheckContract(1);
        GameObject.DestroyImmediate(Named("End Finish"));
        Assert.ThrowsAny<Exception>(() => CheckContract(1));
    }
}
