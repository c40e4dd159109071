/*
 * Checks how pointer input becomes events on UI objects: which object is hit, which ancestor
 * handles the event, and when a press turns into a drag or a click. Scenes consist of plain boxes,
 * and small recording components write what they receive into a list shared by the whole scene, so
 * one comparison covers both the receivers and the order. Input comes in through the world's mouse
 * helpers or directly through the touch list, which needs a frame after each change. Positions are
 * screen pixels, measured from the lower left.
 */
using System.Numerics;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.UI;

public class EventSystemTests : IDisposable
{
    public void Dispose() => UiInput.ResetScreen();

    /// <summary>Writes every pointer event it gets as "name.event".</summary>
    sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Null until Rec sets it, so the component must get its list before any pointer event
        /// reaches it.
        /// </summary>
        public List<string> Log = null!;
        void Add(string what) => Log.Add(Name + "." + what);
        public void OnPointerEnter(PointerEventData e) => Add("enter");
        public void OnPointerExit(PointerEventData e) => Add("exit");
        public void OnPointerDown(PointerEventData e) => Add("down");
        public void OnPointerUp(PointerEventData e) => Add("up");
        public void OnPointerClick(PointerEventData e) => Add("click");
        public void OnBeginDrag(PointerEventData e) => Add("begindrag");
        public void OnDrag(PointerEventData e) => Add("drag");
        public void OnEndDrag(PointerEventData e) => Add("enddrag");
    }

    /// <summary>
    /// Leaves out enter, exit, click and drag, so a test can compare the whole log without
    /// filtering.
    /// </summary>
    sealed class DownOnly : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        public List<string> Log = null!;
        public void OnPointerDown(PointerEventData e) => Log.Add(Name + ".down");
        public void OnPointerUp(PointerEventData e) => Log.Add(Name + ".up");
    }

    static Recorder Rec(RectTransform rt, List<string> log)
    {
        var r = rt.GameObject.AddComponent<Recorder>();
        r.Log = log;
        return r;
    }

    /// <summary>
    /// The release goes to the object that took the press, wherever the pointer is by then, and a
    /// click needs the pointer to be over that object still.
    /// </summary>
    [Fact]
    public void Click_only_when_released_over_the_pressed_object()
    {
        var log = new List<string>();
        var world = new TestWorld(_ =>
        {
            var canvas = UiInput.MakeCanvas();
            Rec(UiInput.Box("a", canvas.Transform, 0, 0, 100, 100), log);
            Rec(UiInput.Box("b", canvas.Transform, 200, 0, 100, 100), log);
        });
        world.PressAt(50, 50);
        world.MoveTo(250, 50); // 200 px: also a drag
        world.ReleaseAt(250, 50);
        Assert.DoesNotContain(log, l => l.EndsWith(".click"));
        Assert.Contains("a.up", log); // the release goes to the object that got the press
        Assert.DoesNotContain("b.up", log);

        log.Clear();
        world.PressAt(250, 50);
        // One pixel is below the drag threshold. The filter drops only enter and exit, so the
        // comparison also proves that no drag event came.
        world.ReleaseAt(251, 50);
        Assert.Equal(new[] { "b.down", "b.up", "b.click" }, log.Where(l => !l.EndsWith(".enter") && !l.EndsWith(".exit")));
    }

    /// <summary>
    /// The picture is hit but handles nothing, so the press climbs to the panel and stops there;
    /// the outer object sees neither event. The panel is remembered and gets the release even
    /// though the pointer is over nothing.
    /// </summary>
    [Fact]
    public void Down_goes_to_the_first_handler_up_the_hierarchy_and_up_to_that_object()
    {
        var log = new List<string>();
        var world = new TestWorld(_ =>
        {
            var canvas = UiInput.MakeCanvas();
            var outer = UiInput.Box("outer", canvas.Transform, 0, 0, 500, 500, image: false);
            outer.GameObject.AddComponent<DownOnly>().Log = log;
            var panel = UiInput.Box("panel", outer.Transform, 0, 0, 300, 300, image: false);
            panel.GameObject.AddComponent<DownOnly>().Log = log;
            UiInput.Box("picture", panel.Transform, 10, 10, 100, 100); // the hit, with no handler of its own
        });
        world.PressAt(50, 50);
        world.ReleaseAt(900, 900); // released over nothing
        Assert.Equal(new[] { "panel.down", "panel.up" }, log);
    }

    /// <summary>
    /// The cases fit a threshold of 10 pixels at a height of 1080, scaled with the height: 10 × 720
    /// / 1080 = 6.67 lies between the 6 and 7 of the smaller screen.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 9f, false)]
    [InlineData(1920, 1080, 11f, true)]
    [InlineData(1280, 720, 6f, false)]
    [InlineData(1280, 720, 7f, true)]
    public void Drag_begins_after_the_threshold_scaled_to_the_screen_height(int w, int h, float move, bool drags)
    {
        var log = new List<string>();
        var world = new TestWorld(_ =>
        {
            var canvas = UiInput.MakeCanvas(w, h);
            Rec(UiInput.Box("pad", canvas.Transform, 0, 0, 400, 400), log);
        });
        world.PressAt(100, 100);
        world.MoveTo(100 + move, 100);
        // Passing the threshold sends the begin and the first drag event for the same move.
        Assert.Equal(drags, log.Contains("pad.begindrag"));
        Assert.Equal(drags, log.Contains("pad.drag"));
        world.ReleaseAt(100 + move, 100);
        Assert.Equal(drags, log.Contains("pad.enddrag"));
        Assert.Contains("pad.click", log); // same object: still a click
    }

    /// <summary>
    /// Moving between two objects touches only the part of the hierarchy that differs, the
    /// innermost object first. Root and a have no image, so they are entered through the boxes
    /// below them.
    /// </summary>
    [Fact]
    public void Enter_and_exit_reach_every_ancestor_entered_or_left()
    {
        var log = new List<string>();
        var world = new TestWorld(_ =>
        {
            var canvas = UiInput.MakeCanvas();
            var root = Rec(UiInput.Box("root", canvas.Transform, 0, 0, 1000, 500, image: false), log).GameObject.Transform;
            var a = Rec(UiInput.Box("a", root, 0, 0, 400, 400, image: false), log).Transform;
            Rec(UiInput.Box("a1", a, 0, 0, 100, 100), log);
            Rec(UiInput.Box("b", root, 600, 0, 100, 100), log);
        });
        world.MoveTo(50, 50);
        Assert.Equal(new[] { "a1.enter", "a.enter", "root.enter" }, log);
        log.Clear();
        world.MoveTo(650, 50);
        // Root is an ancestor of both a1 and b, so going from one to the other neither leaves nor
        // enters it.
        Assert.Equal(new[] { "a1.exit", "a.exit", "b.enter" }, log);
        log.Clear();
        world.MoveTo(1500, 900);
        Assert.Equal(new[] { "b.exit", "root.exit" }, log);
    }

    /// <summary>
    /// A touch can end in two ways, and both are played: reported once more with Down false, or
    /// simply gone from the list.
    /// </summary>
    [Fact]
    public void Touches_press_and_click_like_the_mouse()
    {
        int clicks = 0;
        var world = new TestWorld(_ =>
        {
            var canvas = UiInput.MakeCanvas();
            UiInput.Box("button", canvas.Transform, 0, 0, 100, 100).GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        });
        var touches = world.Runtime.InputDevices.Touches;
        touches.Add(new PointerState { Id = 3, Position = new Vector2(40, 40), Down = true });
        world.Frames(1);
        touches[0] = new PointerState { Id = 3, Position = new Vector2(42, 40), Down = false };
        world.Frames(1);
        touches.Clear();
        // The finger has left the list after its release was handled; this frame must not produce
        // a second click.
        world.Frames(1);
        Assert.Equal(1, clicks);

        // A finger lifted away from the button clicks nothing.
        touches.Add(new PointerState { Id = 4, Position = new Vector2(40, 40), Down = true });
        world.Frames(1);
        touches[0] = new PointerState { Id = 4, Position = new Vector2(400, 40), Down = true };
        world.Frames(1);
        // The finger vanishes while last seen at x 400, outside the button's 0..100, so the
        // release counts as being elsewhere.
        touches.Clear();
        world.Frames(1);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// All the boxes cover (100, 100), but the ghost is no raycast target and the see-through box
    /// lies under a group that blocks no raycasts. The overlay comes first by its sorting order;
    /// within one canvas the later sibling is on top.
    /// </summary>
    [Fact]
    public void Raycast_reports_hits_topmost_first_with_their_layer()
    {
        GameObject back = null!, front = null!, ghost = null!, top = null!;
        var world = new TestWorld(_ =>
        {
            var canvas = UiInput.MakeCanvas();
            back = UiInput.Box("back", canvas.Transform, 0, 0, 200, 200).GameObject;
            front = UiInput.Box("front", canvas.Transform, 50, 50, 100, 100).GameObject;
            ghost = UiInput.Box("ghost", canvas.Transform, 50, 50, 100, 100).GameObject;
            ghost.GetComponent<Image>()!.RaycastTarget = false;
            var group = UiInput.Box("group", canvas.Transform, 0, 0, 200, 200, image: false);
            group.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
            UiInput.Box("see-through", group.Transform, 0, 0, 200, 200);

            var overlay = UiInput.MakeCanvas(name: "Overlay");
            overlay.SortingOrder = 10;
            top = UiInput.Box("top", overlay.Transform, 90, 90, 20, 20).GameObject;
            top.Layer = 0;
            canvas.SortingOrder = 5;
        });
        world.Frames(1);

        var hits = EventSystem.RaycastAll(new Vector2(100, 100));
        Assert.Equal(new[] { top, front, back }, hits.Select(h => h.GameObject));
        // The layer is that of the hit object, not the canvas's sorting order: the overlay sorts
        // at 10, yet its box reports the 0 set above.
        Assert.Equal(new[] { 0, 5, 5 }, hits.Select(h => h.Layer));
        Assert.Empty(EventSystem.RaycastAll(new Vector2(500, 500)));

        world.Runtime.InputDevices.SetMouse(new Vector2(20, 20), false);
        // No frame runs after the mouse is set, so the answer has to come from the current
        // position.
        Assert.True(EventSystem.IsPointerOverUi);
        world.Runtime.InputDevices.SetMouse(new Vector2(500, 20), false);
        Assert.False(EventSystem.IsPointerOverUi);
    }

    /// <summary>
    /// A disabled button still takes the click, so it does not climb to the parent, which would
    /// record it. The button's own flag and a canvas group on an ancestor each suffice to disable
    /// it.
    /// </summary>
    [Fact]
    public void A_button_that_is_not_interactable_swallows_the_click()
    {
        int clicks = 0;
        var log = new List<string>();
        Button button = null!;
        var world = new TestWorld(_ =>
        {
            var canvas = UiInput.MakeCanvas();
            var parent = UiInput.Box("parent", canvas.Transform, 0, 0, 500, 500, image: false);
            Rec(parent, log);
            button = UiInput.Box("button", parent.Transform, 0, 0, 100, 100).GameObject.AddComponent<Button>();
            button.OnClick.AddListener(() => clicks++);
        });
        world.Click(50, 50);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        world.Click(50, 50);
        Assert.Equal(1, clicks);
        Assert.DoesNotContain("parent.click", log);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);

        // A canvas group above can switch it off too.
        button.Interactable = true;
        button.Transform.Parent!.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        world.Click(50, 50);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The tint multiplies the image's own colour, so red is 0.2 times the tint's red while pressed
    /// and 0.2 again at rest.
    /// </summary>
    [Fact]
    public void A_pressed_button_takes_the_pressed_tint_until_release()
    {
        Image image = null!;
        var world = new TestWorld(_ =>
        {
            var canvas = UiInput.MakeCanvas();
            var rt = UiInput.Box("button", canvas.Transform, 0, 0, 100, 100);
            image = rt.GameObject.GetComponent<Image>()!;
            image.Color = new Color(0.2f, 0.4f, 1f);
            rt.GameObject.AddComponent<Button>();
        });
        world.MoveTo(50, 50);
        world.PressAt(50, 50);
        var pressed = ColorBlock.Default.Pressed;
        Assert.Equal(0.2f * pressed.r, DrawnRectColor(world).r, 4);
        world.ReleaseAt(50, 50);
        // The pointer has to leave before the last check, otherwise the button is still under it
        // and need not be at its resting tint.
        world.MoveTo(900, 900);
        Assert.Equal(0.2f, DrawnRectColor(world).r, 4);
    }

    /// <summary>
    /// Single throws unless the scene draws exactly one rectangle, so this suits only scenes with
    /// one plain box.
    /// </summary>
    static Color DrawnRectColor(TestWorld world) =>
        world.Runtime.GetSystem<UiSystem>()!.DrawList.Commands.Single(c => c.Kind == DrawKind.Rect).Color;
}
