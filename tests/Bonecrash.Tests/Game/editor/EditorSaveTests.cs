/*
 * Checks what saving a vehicle does: the record and files it produces, the gears it costs, the
 * titles it accepts and the ways it can be refused. Most tests build a plank with two wheels
 * through BaseAndTwoWheels and then run the dialog through SaveAs. Gears are followed in three
 * places that must agree: the live stock, the stored setting and the count used in the editor.
 * Worlds opened from level 1 return there after saving or going back, which ends the editor scene.
 */
using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Game.editor;

public sealed class EditorSaveTests
{
    /// <summary>Save, the title into the dialog's field, confirm: all through the pointer and the keyboard.</summary>
    static void SaveAs(EditorWorld w, string title)
    {
        // The field is tapped before typing so that it has the focus, and a frame runs after the
        // typing so that the game has handled the characters before the confirm button is pressed.
        w.World.Tap(EditorScene.BtnSave);
        w.World.Tap(EditorScene.TitleField);
        foreach (var c in title) w.Input.Type(c);
        w.World.Frames();
        w.World.Tap(EditorScene.BtnConfirm);
    }

    /// <summary>
    /// The plank goes first because the first panel placed becomes the base the wheels attach to.
    /// The three parts cost three gears.
    /// </summary>
    static (ItemEditorCarZivuvido Base, ItemEditorCarZivuvido Left, ItemEditorCarZivuvido Right) BaseAndTwoWheels(EditorWorld w, float leftWheelX = -1f)
    {
        var b = w.Place("Panel Plank", new Vector3(0, 0.5f, 0));
        var l = w.Place("Wheel Big", new Vector3(leftWheelX, 0, 0));
        var r = w.Place("Wheel Big", new Vector3(1, 0, 0));
        return (b, l, r);
    }

    [Fact]
    public void A_base_and_two_wheels_save_without_panels_and_the_trigger_is_a_tenth_wider_than_the_base()
    {
        using var w = new EditorWorld(fromLevel: true);
        var (b, _, _) = BaseAndTwoWheels(w);
        // The wheel placed last is the selected part, and SetWidth works on the selection, so the
        // plank has to be pressed again first.
        w.Drag(EditorWorld.ScreenOf(b.Transform.Position), EditorWorld.ScreenOf(b.Transform.Position));
        Assert.Same(b, w.Editor.itemEditorCar);
        w.Editor.SetWidth(1.5f);
        Assert.Equal(new Vector3(1.5f, 1, 1), b.Transform.LocalScale);
        // The Editor property searches the scene at every call and throws when there is no
        // controller. Saving leaves the editor, so the reference is taken beforehand to read
        // LastRecord afterwards.
        var editor = w.Editor;
        SaveAs(w, "Test Buggy");
        var record = editor.LastRecord!;
        Assert.Empty(record.bodyworks);
        Assert.Equal(2, record.wheels.Count);
        Assert.Equal("Panel Plank", record.nameRoot);
        Assert.All(record.wheels, x => Assert.Equal("Wheel Big", x.nameWheel));
        // The recorded size already holds the base's scale: 2.4 × 1.5 = 3.6. With the 1.1 scale
        // checked below, a box of that width spans 3.96, a tenth more than the base.
        Assert.Equal(2.4f * 1.5f, record.emptyForTrigger.colliderX, 3);
        Assert.Equal(0.3f, record.emptyForTrigger.colliderY, 3);
        // The box lies on the base (scale x 1.5): its own x scale of 1.1 over the root, divided by the base's.
        var trigger = GameObject.FindObjectsOfType<BoxCollider>(true).First(c => c.IsTrigger && c.GameObject.Name == "Empty For Trigger");
        Assert.Equal(1.1f, trigger.Transform.LossyScale.X, 3);
        Assert.Equal(4f, trigger.Transform.LossyScale.Y, 3);
        Assert.Equal("CAR", trigger.GameObject.Tag);
        Assert.True(GameFiles.Exists(Serialization.CarPath("Test Buggy")));
    }

    /// <summary>
    /// Five parts take the stock from 88 to 83. Saving keeps that price, while going back returns
    /// the five gears, and both the live stock and the stored setting must show it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Five_parts_then_back_or_save(bool save)
    {
        using var w = new EditorWorld(fromLevel: true);
        BaseAndTwoWheels(w);
        w.Place("Panel Box", new Vector3(-1, 1.5f, 0));
        w.Place("Panel Spoiler", new Vector3(1, 1.5f, 0));
        Assert.Equal(83, GameController.gears);
        Assert.Equal(5, EditorCarController.currentUseGears);
        var editor = w.Editor;
        if (save)
        {
            SaveAs(w, "Five");
            Assert.Equal(5, editor.LastRecord!.gears);
            Assert.Equal(2, editor.LastRecord.bodyworks.Count);
            // The newly saved vehicle is the last in the list, and its drive script sits on the
            // first child, not on the top object.
            var drive = HUDController.carsCustom[^1].Transform.GetChild(0).GameObject.GetComponent<CarControllerScript>()!;
            Assert.Equal(5, drive.usedGears);
            Assert.True(drive.customCar);
        }
        else w.World.Tap(EditorScene.BtnBack);
        w.World.Frames(4);
        Assert.Equal(save ? 83 : 88, GameController.gears);
        Assert.Equal(save ? 83 : 88, StoredSettings.GetInt(GameController.KeyGears));
        Assert.Equal(0, EditorCarController.currentUseGears);
        Assert.Equal(1, SceneManager.ActiveBuildIndex);
        // The editor opened from a level holds time at 0, so the level would stand still if the
        // scale were not restored.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.025f, Time.FixedDeltaTime);
    }

    [Fact]
    public void A_wheel_further_left_than_every_panel_moves_the_bound_but_not_the_trigger()
    {
        using var w = new EditorWorld();
        var (_, left, _) = BaseAndTwoWheels(w, leftWheelX: -4f);
        Assert.Equal(-4f, left.Transform.Position.X, 2);
        var editor = w.Editor;
        SaveAs(w, "Long");
        // The wheel's centre at -4 less its half width of 0.55 gives -4.55. The trigger below
        // stays 2.4 wide and centred on 0, as it follows the panels and not the wheels.
        Assert.Equal(-4f - 0.55f, editor.LastBounds.Left.X, 2);
        Assert.Equal(2.4f, editor.LastRecord!.emptyForTrigger.colliderX, 3);
        Assert.Equal(0f, editor.LastRecord.emptyForTrigger.positionEmpty.X, 2);
    }

    /// <summary>
    /// Each refused title is set after "Earlier", so a refusal shows as the earlier title staying
    /// in place. Blank titles, path separators, control characters and the names "." and ".." are
    /// refused, but dots at the end of a longer title are allowed.
    /// </summary>
    [Theory]
    [InlineData("  Test Buggy  ", "Test Buggy")]
    [InlineData("a/b", "Earlier")]
    [InlineData("   ", "Earlier")]
    [InlineData("", "Earlier")]
    [InlineData("..", "Earlier")]
    [InlineData(".", "Earlier")]
    [InlineData("Wait...", "Wait...")]
    [InlineData("back\\slash", "Earlier")]
    [InlineData("tab\tin", "Earlier")]
    public void Titles_are_trimmed_and_refused_ones_keep_the_earlier_title(string title, string expected)
    {
        using var w = new EditorWorld();
        Assert.Equal("", EditorCarController.titleCar);
        w.Editor.SetTitleCar("Earlier");
        w.Editor.SetTitleCar(title);
        Assert.Equal(expected, EditorCarController.titleCar);
    }

    [Fact]
    public void A_title_too_long_for_a_file_is_refused_with_a_toast_and_nothing_is_written()
    {
        using var w = new EditorWorld();
        BaseAndTwoWheels(w);
        w.World.Tap(EditorScene.BtnSave);
        var field = GameObject.Find(EditorScene.TitleField)!.GetComponent<InputField>()!;
        // A limit of 0 means no limit, which lets the 300 characters past the field so that the
        // refusal has to come from the save itself.
        field.CharacterLimit = 0;
        field.Text = new string('x', 300);
        w.World.Tap(EditorScene.BtnConfirm);
        Assert.Equal("", EditorCarController.titleCar);
        // A missing toast falls back to the empty string, so it fails this check just as an empty
        // toast does.
        Assert.NotEqual("", GameObject.Find("txt_Toast")?.GetComponent<Text>()?.Value ?? "");
        // The three gears still count as used, since a refused title leaves the player in the
        // editor with the vehicle unsaved.
        Assert.Equal(3, EditorCarController.currentUseGears);
        // Passes when the folder was never made as well as when it exists but is empty.
        Assert.False(GameFiles.DirectoryExists(Serialization.CarsFolder) && GameFiles.GetFiles(Serialization.CarsFolder).Length > 0);
    }

    [Fact]
    public void A_save_that_cannot_be_written_gives_the_gears_back_and_leaves_no_file()
    {
        using var w = new EditorWorld(fromLevel: true);
        // The vehicle folder's name is taken by a file: nothing can be written under it.
        GameFiles.WriteAllBytes(Serialization.CarsFolder, new byte[] { 1 });
        BaseAndTwoWheels(w);
        SaveAs(w, "Nowhere");
        w.World.Frames(4);
        // The three parts had brought the stock to 85; the failed save must return them, although
        // it still goes back to the level.
        Assert.Equal(88, GameController.gears);
        Assert.Equal(0, EditorCarController.currentUseGears);
        Assert.DoesNotContain("Nowhere", HUDController.titleCarsCustom);
        Assert.Equal(1, SceneManager.ActiveBuildIndex);
        Assert.False(GameFiles.Exists(Serialization.ImagePath("Nowhere")));
    }

    [Fact]
    public void Fewer_than_two_wheels_keep_the_dialog_closed()
    {
        using var w = new EditorWorld();
        w.Place("Panel Plank", new Vector3(0, 0.5f, 0));
        w.Place("Wheel Big", new Vector3(1, 0, 0));
        // One wheel is on the workspace, one short of the two a save needs, so this tap must not
        // open the dialog.
        w.World.Tap(EditorScene.BtnSave);
        Assert.Null(GameObject.Find(EditorScene.Dialog));
    }
}
