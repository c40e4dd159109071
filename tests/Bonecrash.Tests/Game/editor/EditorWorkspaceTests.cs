/*
 * Exercises the editor's workspace: taking parts from the palette, moving, selecting, resizing and
 * removing them, and entering or leaving the scene. Workspace_cases runs short scenarios by name,
 * each in its own EditorWorld, while the longer flows have tests of their own. Much of what is
 * checked is static state, namely the part list, the base, the wheels and the gear counts, so a
 * part count and its gears are usually asserted together. Removal and drops take effect over
 * frames, which is why frames run before the asserts.
 */
using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Game.editor;

public sealed class EditorWorkspaceTests
{
    /// <summary>
    /// A screen point in pixels, to the left of the place where new parts appear, used as a drop
    /// target away from the palette.
    /// </summary>
    static readonly Vector2 Workspace = new(200, 600);
    static int Parts => ItemEditorCarZivuvido.itemsEditor.Count;

    [Theory]
    [InlineData("no gears")]
    [InlineData("tap")]
    [InlineData("never moved over")]
    [InlineData("dropped back")]
    [InlineData("press clears the drop zone")]
    [InlineData("base hand-over")]
    [InlineData("remove twice")]
    [InlineData("radius")]
    [InlineData("gears label")]
    public void Workspace_cases(string name)
    {
        // The stock is read from the settings at start, so the empty stock has to be stored before
        // the world is built; the other cases start from the default.
        using var w = new EditorWorld(name == "no gears" ? s => s.Set(GameController.KeyGears, StoredKind.Int, "0") : null);
        var editor = w.Editor;
        // Taken before any part is placed, so the cases can state their expected stock relative to
        // it.
        int stock = GameController.gears;
        switch (name)
        {
            case "no gears":
                // Tries both ways of asking for a part, a tap and a full drag. Neither may create
                // one or push the stock below 0.
                w.World.Tap(w.Entry("Panel Plank"));
                w.Drag(w.Entry("Wheel Big"), EditorWorld.ScreenOf(Vector3.Zero));
                Assert.Equal(0, Parts);
                Assert.Equal(0, GameController.gears);
                Assert.Equal(0, EditorCarController.currentUseGears);
                break;
            case "tap":
                // A press and release without a drag must end with no part and the full stock.
                w.World.Tap(w.Entry("Panel Box"));
                w.World.Frames(2);
                Assert.Equal(0, Parts);
                Assert.Equal(stock, GameController.gears);
                Assert.Equal(0, EditorCarController.currentUseGears);
                break;
            case "never moved over":
                // Out of the palette to the left, never across the origin where the part appears.
                w.Drag(w.Entry("Panel Plank"), Workspace);
                Assert.Equal(1, Parts);
                var part = ItemEditorCarZivuvido.itemsEditor[0];
                // The part follows the pointer once the pointer has passed over it. Here that
                // never happens, so it stays at the origin, yet still counts as placed and costs
                // its gear.
                Assert.Equal(Vector3.Zero, part.Transform.Position);
                // The helper component that serves a freshly created part must be gone after the
                // release, even though the part was never picked up.
                Assert.Null(part.GetComponent<PostDragCreated>());
                Assert.Equal(stock - 1, GameController.gears);
                break;
            case "dropped back":
                var entry = w.Entry("Wheel Small");
                w.Input.SetMouse(entry, true);
                w.World.Frames();
                // The pointer goes over the origin to pick the part up, out to the workspace, and
                // back to the entry, where the release removes the part and returns its gear. The
                // three frames at each point give the part time to follow.
                foreach (var p in new[] { EditorWorld.ScreenOf(Vector3.Zero), Workspace, entry })
                {
                    w.Input.SetMouse(p, true);
                    w.World.Frames(3);
                }
                w.Input.SetMouse(entry, false);
                w.World.Frames(2);
                Assert.Equal(0, Parts);
                Assert.Equal(stock, GameController.gears);
                Assert.Equal(0, EditorCarController.currentUseGears);
                break;
            case "press clears the drop zone":
                var placed = w.Place("Panel Box", new Vector3(-2, 1, 0));
                // Sets the drop-zone flag as if left over from an earlier drag. The press must
                // clear it, or the release would treat the part as dropped back and remove it.
                BodyWorkController.inHandler = true;
                ((IPointerHandler)placed).OnPointerPress();
                ((IPointerHandler)placed).OnPointerRelease();
                w.World.Frames(2);
                Assert.True(placed.IsAlive);
                Assert.Equal(stock - 1, GameController.gears);
                break;
            case "base hand-over":
                var first = w.Place("Panel Plank", new Vector3(-3, 1, 0));
                var second = w.Place("Panel Box", new Vector3(3, 1, 0));
                w.Place("Wheel Big", new Vector3(0, 2, 0));
                // The first panel stays the base when more parts arrive, while the selection moves
                // to the newest part.
                Assert.Same(first.GameObject, ItemEditorCarZivuvido.carBase);
                Assert.Single(Green());
                Assert.Equal("Wheel Big(Clone)", Green()[0].GameObject.Name);
                // Removing the base hands the role to the remaining panel. Once that is removed
                // too, a wheel is left, and since a wheel cannot be the base, carBase becomes
                // null.
                editor.itemEditorCar = first;
                editor.RemoveItem();
                w.World.Frames(2);
                Assert.Same(second.GameObject, ItemEditorCarZivuvido.carBase);
                editor.itemEditorCar = second;
                editor.RemoveItem();
                w.World.Frames(2);
                Assert.Null(ItemEditorCarZivuvido.carBase);
                Assert.Single(ItemEditorCarZivuvido.wheels);
                break;
            case "remove twice":
                w.Place("Panel Plank", new Vector3(-3, 1, 0));
                w.Place("Panel Box", new Vector3(3, 1, 0));
                // Both calls come before a frame has run, so the second one meets a part already
                // being removed. It must neither take the other part nor return a second gear: two
                // placed and one returned leaves stock - 1.
                editor.RemoveItem();
                editor.RemoveItem();
                w.World.Frames(2);
                Assert.Equal(1, Parts);
                Assert.Equal(stock - 1, GameController.gears);
                Assert.Equal(1, EditorCarController.currentUseGears);
                break;
            case "radius":
                var wheel = w.Place("Wheel Big", new Vector3(2, 0, 0));
                wheel.multiplier = 0.5f;
                editor.SetRadius(2f);
                // The slider value is multiplied by the wheel's own factor: 2 × 0.5 = 1.
                // ChangeSliderValue goes the other way and must show 1 / 0.5 = 2 again.
                Assert.Equal(Vector3.One, wheel.Transform.LocalScale);
                editor.ChangeSliderValue();
                Assert.Equal(2f, editor.slide[2]!.Value);
                break;
            case "gears label":
                Assert.Equal(88, stock);
                w.Place("Panel Cabin", new Vector3(1, 1, 0));
                // One part from a stock of 88 leaves 87, and the label and the stored setting must
                // follow at once, without a save.
                Assert.Equal("x87", LevelWorldText(EditorScene.TxtGears));
                Assert.Equal(87, StoredSettings.GetInt(GameController.KeyGears));
                break;
        }
    }

    static string? LevelWorldText(string name) => GameObject.Find(name)?.GetComponent<Text>()?.Value;

    /// <summary>
    /// Finds the selected parts by sprite colour, so the tests check what the player sees and not
    /// just the editor's own reference.
    /// </summary>
    static List<ItemEditorCarZivuvido> Green() =>
        ItemEditorCarZivuvido.itemsEditor.Where(p => p.GetComponent<SpriteRenderer>()!.Color == ItemEditorCarZivuvido.Selected).ToList();

    [Fact]
    public void Dragging_a_placed_part_moves_it_and_selects_it_and_delete_removes_it()
    {
        using var w = new EditorWorld();
        var a = w.Place("Panel Plank", new Vector3(-3, 1, 0));
        var b = w.Place("Panel Box", new Vector3(3, 1, 0));
        // The box was placed last and is selected, so this drag must also move the selection to
        // the plank.
        w.Drag(EditorWorld.ScreenOf(a.Transform.Position), EditorWorld.ScreenOf(new Vector3(-2, 2, 0)));
        Assert.Equal(-2f, a.Transform.Position.X, 2);
        Assert.Equal(2f, a.Transform.Position.Y, 2);
        Assert.Same(a, w.Editor.itemEditorCar);
        Assert.Equal(new[] { a }, Green());
        Assert.True(GameObject.Find(EditorScene.PanelBodywork) != null, "the panel's sliders are shown");
        // The key is held for one frame and then let go, which makes a single press; the frames
        // after it let the removal finish.
        w.Input.SetKey(Key.Delete, true);
        w.World.Frames();
        w.Input.SetKey(Key.Delete, false);
        w.World.Frames(2);
        Assert.False(a.IsAlive);
        Assert.True(b.IsAlive);
        // Two parts took the stock from 88 to 86, and the deleted one gives a gear back.
        Assert.Equal(87, GameController.gears);
    }

    [Fact]
    public void A_line_shows_where_the_selected_part_attaches_to_the_base()
    {
        using var w = new EditorWorld();
        w.Place("Panel Plank", new Vector3(0, 1, 0));
        // The line is reached through its parent because GameObject.Find does not return inactive
        // objects, and the line starts out inactive.
        var line = GameObject.Find("Attach Preview")!.Transform.GetChild(0).GameObject;
        Assert.False(line.ActiveSelf, "the base alone attaches to nothing");
        w.Place("Wheel Big", new Vector3(2, 0, 0));
        Assert.True(line.ActiveSelf);
        // The line is centred between the base at (0, 1) and the wheel at (2, 0), so at (1, 0.5).
        // Its x scale is their distance, √(2² + 1²) = √5, about 2.24.
        Assert.Equal(1f, line.Transform.Position.X, 2);
        Assert.Equal(0.5f, line.Transform.Position.Y, 2);
        Assert.Equal(MathF.Sqrt(5f), line.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void The_editor_opens_from_the_menu_and_from_the_level_and_the_back_button_returns()
    {
        // The block disposes this world before the menu's world is built below, so that the two do
        // not overlap in the static game state.
        using (var w = new EditorWorld(fromLevel: true))
        {
            Assert.Equal(EditorScene.Name, SceneManager.GetActiveScene().Name);
            Assert.Equal(0f, Time.TimeScale);
            Assert.Equal(1, EditorCarController.numberLevel);
            w.Place("Panel Plank", new Vector3(0, 1, 0));
            w.World.Tap(EditorScene.BtnBack);
            w.World.Frames(3);
            Assert.Equal(1, SceneManager.ActiveBuildIndex);
            // Leaving with a part still on the workspace returns its gear, from 87 back to 88.
            Assert.Equal(88, GameController.gears);
            Assert.Equal(0, EditorCarController.currentUseGears);
        }
        using var menu = new Bonecrash.Tests.Support.LevelWorld();
        Assert.True(menu.Session.Enter(0));
        menu.Frames(3);
        MenuDetails.insatance!.OpenEditorVehicle();
        menu.Frames(3);
        Assert.Equal(EditorScene.Name, SceneManager.GetActiveScene().Name);
    }
}
