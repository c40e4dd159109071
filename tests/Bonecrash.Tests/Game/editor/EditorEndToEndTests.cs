/*
 * Plays one long session as a user would: level 1, pause menu, editor, a three-part vehicle built
 * and saved, then a ride to the finish. It opens its own LevelWorld on a fresh data folder, and
 * EditorDriver lends it the static drag and place helpers of EditorWorld. The steps depend on each
 * other, since the title saved in the editor is what the picker, the ride and the second run look
 * for. A second LevelWorld over the same folder then shows that the vehicle survives a restart.
 */
using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.editor;

/// <summary>From level 1 into the editor and back with a new vehicle, only through the pointer and the keyboard.</summary>
public sealed class EditorEndToEndTests
{
    /// <summary>
    /// Matches the title against the button's child texts, because the object name is tested just
    /// for its prefix. First throws when nothing matches, so a missing button fails the test here
    /// and not at a later assert.
    /// </summary>
    static GameObject CustomButton(string title) =>
        GameObject.FindObjectsOfType<Button>().Select(b => b.GameObject)
            .First(g => g.Name.StartsWith(CustomCarList.ButtonName, StringComparison.Ordinal) && g.GetComponentsInChildren<Text>().Any(t => t.Value == title));

    [Fact]
    public void Build_save_and_ride_a_vehicle_then_find_it_again_in_the_next_run()
    {
        var folder = TestData.FreshFolder();
        using (var w = new LevelWorld(new SessionSetup { DataDir = folder }))
        {
            w.Enter(1);
            w.Tap("btn_Pause");
            w.Tap("btn_PauseEditor");
            w.Tap("btn_Yes");
            // Covers the scene change and the palette's opening run, for which EditorWorld waits 3
            // and then 110 frames.
            w.Frames(115);
            Assert.Equal(EditorScene.Name, SceneManager.GetActiveScene().Name);

            var editor = new EditorDriver(w);
            editor.Place("Panel Plank", new Vector3(0, 0.4f, 0));
            var wheel = editor.Place("Wheel Big", new Vector3(-1.1f, -0.2f, 0));
            editor.Place("Wheel Big", new Vector3(1.1f, -0.2f, 0));
            // Size the first wheel: press it, then drag the size slider's knob to the right.
            editor.Drag(EditorWorld.ScreenOf(wheel.Transform.Position), EditorWorld.ScreenOf(wheel.Transform.Position));
            var slider = EditorWorld.ScreenOf(EditorScene.SliderRadius);
            // From the middle of the bar, a sixth of its length on: the wheel grows to about twice its size.
            float length = RectTransform.Of(GameObject.Find(EditorScene.SliderRadius)!).ScreenRect.Width;
            // The drag starts at the bar's centre, so the knob has to be there at this point; the
            // offset scales with the bar's measured width.
            editor.Drag(slider, slider + new Vector2(length * 0.158f, 0));
            Assert.True(wheel.Transform.LocalScale.X > 1.05f, $"the wheel grew ({wheel.Transform.LocalScale.X})");

            w.Tap(EditorScene.BtnSave);
            w.Tap(EditorScene.TitleField);
            foreach (var c in "Test Buggy") w.Input.Type(c);
            w.Frames();
            w.Tap(EditorScene.BtnConfirm);
            w.Frames(5);

            Assert.Equal(1, SceneManager.ActiveBuildIndex);
            Assert.Contains("Test Buggy", HUDController.titleCarsCustom);
            Assert.True(GameFiles.Exists(Serialization.CarPath("Test Buggy")));
            var png = GameFiles.ReadAllBytes(Serialization.ImagePath("Test Buggy"));
            Assert.True(Png.TryDecode(png, out int pw, out int ph, out _, out var error), error);
            // The picture is decoded and its size compared with the last capture, so a file that
            // merely exists is not enough.
            Assert.Equal((EditorCarController.LastCapture.ThumbWidth, EditorCarController.LastCapture.ThumbHeight), (pw, ph));

            w.Tap(SceneNames.BtnSelecTS);
            // Back in the picker, the vehicle just saved is the selected one of MY VEHICLES, and the only one.
            w.Frames(2);
            var marked = GameObject.FindObjectsOfType<GenerateButtonsCarsController>()[0].btnsCustomCars
                .Where(b => b.Transform.GetChild(2).GameObject.ActiveSelf).ToList();
            Assert.Equal(new[] { CustomButton("Test Buggy") }, marked);
            w.Tap(RectCentre(CustomButton("Test Buggy")));
            w.Frames(3);
            Assert.Contains(GameObject.FindObjectsOfType<CarControllerScript>(), c => c.customCar);
            w.Input.SetKey(Key.Right, true);
            // Runs in half-second slices for at most 120 × 0.5 = 60 seconds of game time and stops
            // as soon as the ride has ended. If the time runs out, rideEnd is still null and the
            // next assert fails.
            for (int i = 0; i < 120 && CarControllerScript.rideEnd == null; i++) w.Seconds(0.5);
            Assert.Equal(RideEnd.Finish, CarControllerScript.rideEnd);
        }

        // The first world was disposed at the end of its using block, so what this one knows of
        // the vehicle comes from the shared folder.
        using var again = new LevelWorld(new SessionSetup { DataDir = folder });
        again.Enter(1);
        again.Tap(SceneNames.BtnSelecTS);
        // Titles and images are parallel lists, so the index found here also picks the picture.
        // IndexOf gives -1 for a missing title, hence the check before it is used.
        int id = HUDController.titleCarsCustom.IndexOf("Test Buggy");
        Assert.True(id >= 0);
        Assert.False(Deserialization.IsPlaceholder(HUDController.imagesCarsCustom[id]!));
        Assert.NotNull(CustomButton("Test Buggy"));
    }

    static Vector2 RectCentre(GameObject go)
    {
        // Layout has to be brought up to date first, or the rectangle could be that of an earlier
        // frame.
        Canvas.ForceUpdateCanvases();
        var r = RectTransform.Of(go).ScreenRect;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    /// <summary>The drags of <see cref="EditorWorld"/> on an already running world.</summary>
    sealed class EditorDriver
    {
        readonly LevelWorld _w;
        public EditorDriver(LevelWorld w) => _w = w;

        public void Drag(Vector2 from, Vector2 to, int steps = 12) => EditorWorld.Drag(_w, from, to, steps);

        public ItemEditorCarZivuvido Place(string part, Vector3 at) => EditorWorld.Place(_w, part, at);
    }
}
