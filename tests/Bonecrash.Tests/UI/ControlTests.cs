/*
 * Checks events, buttons, sliders, toggles, scroll views and input fields through their public
 * members. Scenes are built in or after the callback given to TestWorld; that callback has run by
 * the time the constructor returns, which is why locals it fills can be used on the next line. A
 * test then sets properties from code or plays pointer and key input through the world, and
 * compares the recorded event calls and the values left behind. Pointer positions are screen
 * pixels with y growing upwards, and on these canvases one unit is one pixel.
 */
using System.Numerics;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.UI;

public class ControlTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, also when
    /// the test failed, so the static screen state is reset before the next test runs.
    /// </summary>
    public void Dispose() => UiInput.ResetScreen();

    /// <summary>
    /// An event holds two kinds of listeners: persistent ones, which belong to the content, and
    /// run-time ones. Invoke calls the persistent ones first here, and neither RemoveListener nor
    /// RemoveAllListeners takes them away.
    /// </summary>
    [Fact]
    public void Removing_run_time_listeners_leaves_the_content_listeners()
    {
        var calls = new List<string>();
        var ev = new UiEvent();
        Action content = () => calls.Add("content");
        Action first = () => calls.Add("first");
        Action second = () => calls.Add("second");
        ev.AddPersistentListener(content);
        ev.AddListener(first);
        ev.AddListener(second);

        ev.RemoveListener(first);
        ev.RemoveListener(content); // a run-time removal does not touch the content's listener
        ev.Invoke();
        Assert.Equal(new[] { "content", "second" }, calls);

        calls.Clear();
        ev.RemoveAllListeners();
        // The first Invoke still reaches "first", although this listener has just removed it,
        // because a call in progress keeps the listeners it started with. The second Invoke finds
        // only the content listener, which gives content, first, content.
        ev.AddListener(() => ev.RemoveAllListeners()); // listeners changing the list count from the next call
        ev.AddListener(first);
        ev.Invoke();
        ev.Invoke();
        Assert.Equal(new[] { "content", "first", "content" }, calls);
        Assert.Equal(1, ev.PersistentListenerCount);
    }

    sealed class Counter : Behaviour
    {
        public int Count;
        public void Hit() => Count++;
    }

    /// <summary>
    /// Instantiate copies the persistent listeners and drops the run-time ones. A persistent
    /// listener whose target lies inside the template is pointed at the matching object in the
    /// copy, while a lambda over the test's locals still changes those same locals.
    /// </summary>
    [Fact]
    public void Instances_of_a_button_keep_the_content_listeners_but_not_the_run_time_ones()
    {
        int content = 0, runtime = 0;
        var world = new TestWorld(_ => UiInput.MakeCanvas());
        var template = GameObject.CreateTemplate("panel");
        var counter = template.AddComponent<Counter>();
        var btnObject = new GameObject("btn", template.Transform);
        var button = btnObject.AddComponent<Button>();
        button.OnClick.AddPersistentListener(() => content++);
        button.OnClick.AddPersistentListener(counter.Hit); // a method of the template itself
        button.OnClick.AddListener(() => runtime++);

        var copy = GameObject.Instantiate(template);
        copy.Transform.GetChild(0).GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal((1, 0), (content, runtime));
        Assert.Equal(0, counter.Count);
        Assert.Equal(1, copy.GetComponent<Counter>()!.Count); // the copy's listener calls the copy
        // The template itself loses nothing by being copied: two persistent listeners and one
        // run-time listener remain.
        Assert.Equal(3, button.OnClick.ListenerCount);
    }

    /// <summary>
    /// Setting Value clamps, rounds if asked, and raises the event only if the result differs from
    /// the current value. The fill and the handle follow through their anchors, also when the value
    /// is set without notification.
    /// </summary>
    [Fact]
    public void Slider_clamps_and_raises_its_event_only_for_a_different_value()
    {
        var seen = new List<float>();
        Slider slider = null!;
        RectTransform fill = null!, handle = null!;
        var world = new TestWorld(_ =>
        {
            var canvas = UiInput.MakeCanvas();
            var track = UiInput.Box("slider", canvas.Transform, 100, 100, 200, 20);
            slider = track.GameObject.AddComponent<Slider>();
            fill = UiInput.Box("fill", track.Transform, 0, 0, 0, 0);
            fill.AnchorMin = Vector2.Zero; fill.AnchorMax = Vector2.One;
            handle = UiInput.Box("handle", track.Transform, 0, 0, 10, 20);
            slider.FillRect = fill;
            slider.HandleRect = handle;
            slider.MinValue = 0;
            slider.MaxValue = 10;
        });
        // Added after the scene is built, so changes made while setting the range cannot end up in
        // the list.
        slider.OnValueChanged.AddListener(seen.Add);

        slider.Value = 4;
        slider.Value = 4;
        slider.Value = 25;    // clamped to 10
        // The value was already clamped to 10 by the line before, so this is no change and raises
        // nothing.
        slider.Value = 10;
        slider.SetValueWithoutNotify(2);
        Assert.Equal(new[] { 4f, 10f }, seen);
        Assert.Equal(2f, slider.Value);
        // The anchors hold the value as a fraction of the range: (2 - 0) / (10 - 0) = 0.2.
        Assert.Equal(0.2f, fill.AnchorMax.X, 4);
        Assert.Equal(0.2f, handle.AnchorMin.X, 4);

        slider.WholeNumbers = true;
        // Cleared after switching to whole numbers, so only the assignment of 6.6, rounded to 7,
        // is counted.
        seen.Clear();
        slider.Value = 6.6f;
        Assert.Equal(new[] { 7f }, seen);

        // Dragging along the track sets the value from the pointer (the track runs from x 100 to 300).
        world.PressAt(160, 110);
        // The press alone sets the value, before any movement: (160 - 100) / 200 = 0.3 of the
        // range, which is 3.
        Assert.Equal(3f, slider.Value);
        world.MoveTo(250, 110);
        // (250 - 100) / 200 = 0.75 gives 7.5, and whole numbers round it to 8.
        Assert.Equal(8f, slider.Value);
        world.MoveTo(900, 110);
        world.ReleaseAt(900, 110);
        // The pointer is far past the track's right end at 300, yet the drag goes on and the value
        // stops at the maximum.
        Assert.Equal(10f, slider.Value);
    }

    /// <summary>
    /// The toggle starts off, so the four steps below make two changes: on from code, then off by
    /// the click. The mark stays in the scene and is shown or hidden by the alpha it is drawn with.
    /// </summary>
    [Fact]
    public void Toggle_raises_its_event_only_for_a_change_and_shows_its_mark_while_on()
    {
        var seen = new List<bool>();
        Toggle toggle = null!;
        Image mark = null!;
        var world = new TestWorld(_ =>
        {
            var canvas = UiInput.MakeCanvas();
            var box = UiInput.Box("toggle", canvas.Transform, 0, 0, 50, 50);
            toggle = box.GameObject.AddComponent<Toggle>();
            mark = UiInput.Box("mark", box.Transform, 10, 10, 30, 30).GameObject.GetComponent<Image>()!;
            // The mark covers 10..40 in both directions, so the click at (25, 25) lands on it;
            // with its raycast off, the box below is what gets hit.
            mark.RaycastTarget = false;
            toggle.Graphic = mark;
        });
        toggle.OnValueChanged.AddListener(seen.Add);

        toggle.IsOn = false;
        toggle.IsOn = true;
        toggle.IsOn = true;
        world.Click(25, 25);
        Assert.Equal(new[] { true, false }, seen);
        Assert.False(toggle.IsOn);
        Assert.Equal(0f, mark.DrawnColor.a);
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(2, seen.Count);
        // Read without running a frame, so the mark has to change together with the value, even
        // when no event is raised.
        Assert.Equal(1f, mark.DrawnColor.a);
    }

    /// <summary>
    /// Turning one toggle on makes the group turn the other off, and turning off the only one that
    /// is on is refused.
    /// </summary>
    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        var world = new TestWorld(_ => UiInput.MakeCanvas());
        var group = new GameObject("group").AddComponent<ToggleGroup>();
        var a = new GameObject("a").AddComponent<Toggle>();
        var b = new GameObject("b").AddComponent<Toggle>();
        a.Group = group; b.Group = group;
        a.IsOn = true;
        b.IsOn = true;
        Assert.False(a.IsOn);
        b.IsOn = false; // the last one on stays on
        Assert.True(b.IsOn);
    }

    /// <summary>
    /// The view is 200 high and the content 1000, which leaves 800 units to scroll. The content
    /// hangs from the view's top edge, so its anchored y runs from 0 at the top to 800 at the
    /// bottom, while the normalized position and the bar run the other way, from 1 to 0.
    /// </summary>
    [Fact]
    public void Scroll_view_moves_its_content_by_bar_wheel_and_drag_within_bounds()
    {
        ScrollRect scroll = null!;
        RectTransform content = null!;
        Scrollbar bar = null!;
        int clicks = 0;
        var world = new TestWorld(_ =>
        {
            var canvas = UiInput.MakeCanvas();
            var view = UiInput.Box("view", canvas.Transform, 0, 0, 300, 200);
            view.GameObject.AddComponent<RectMask2D>();
            scroll = view.GameObject.AddComponent<ScrollRect>();
            scroll.Horizontal = false;
            content = RectTransform.Create("content", view.Transform);
            // Both y anchors are at the top, so the height is SizeDelta.Y alone, while the x
            // anchors stretch the content to the view's width.
            content.AnchorMin = new Vector2(0, 1); content.AnchorMax = Vector2.One;
            content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = new Vector2(0, 1000);
            scroll.Content = content;
            // Measured from the content's lower edge, 900..1000 is the topmost tenth, so the
            // button fills screen y 100..200 while the view is scrolled to the top.
            var item = UiInput.Box("item", content.Transform, 0, 900, 300, 100);
            item.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
            var track = UiInput.Box("bar", canvas.Transform, 300, 0, 20, 200);
            bar = track.GameObject.AddComponent<Scrollbar>();
            bar.Direction = ScrollbarDirection.BottomToTop;
            bar.HandleRect = UiInput.Box("handle", track.Transform, 0, 0, 20, 0);
            scroll.VerticalScrollbar = bar;
        });
        world.Frames(1);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3); // top
        // The handle takes the visible share of the content: 200 / 1000.
        Assert.Equal(0.2f, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);

        bar.Value = 0; // the bottom of the content shows
        world.Frames(1);
        Assert.Equal(800f, content.AnchoredPosition.Y, 2);

        // The wheel acts on what lies under the pointer, so the pointer has to be inside the view
        // first.
        world.MoveTo(100, 100);
        world.Scroll(2);   // towards the top: 40 units
        Assert.Equal(760f, content.AnchoredPosition.Y, 2);
        // Five steps of 20 units would give 760 + 100 = 860, which is cut to the limit of 800.
        world.Scroll(-5);  // past the bottom: clamped
        Assert.Equal(800f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, bar.Value, 3);

        // A drag that starts on a button scrolls and does not click it.
        scroll.VerticalNormalizedPosition = 1;
        world.PressAt(100, 150);
        // This move of 50 pixels passes the drag threshold and becomes the drag's starting point;
        // only the next 50 move the content.
        world.MoveTo(100, 200);
        world.MoveTo(100, 250);
        world.ReleaseAt(100, 250);
        // The content follows the pointer from where the drag began (after the threshold): 50 units.
        Assert.Equal(50f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0, clicks);
        world.Click(100, 180); // the item now spans 150..250, clipped at the view's top (200)
        Assert.Equal(1, clicks);
        world.Click(100, 220); // above the view: clipped away
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Characters count only while the field has focus. Each accepted character raises its own
    /// change event, even when several arrive in one frame, and Enter raises the end event once
    /// with the final text and drops the focus.
    /// </summary>
    [Fact]
    public void Input_field_takes_typed_characters_up_to_its_limit_and_ends_on_enter()
    {
        InputField field = null!;
        var changes = new List<string>();
        var ends = new List<string>();
        var world = new TestWorld(_ =>
        {
            var canvas = UiInput.MakeCanvas();
            var box = UiInput.Box("field", canvas.Transform, 0, 0, 300, 50);
            field = box.GameObject.AddComponent<InputField>();
            field.TextComponent = UiInput.Box("text", box.Transform, 0, 0, 300, 50, image: false).GameObject.AddComponent<Text>();
            field.TextComponent.RaycastTarget = false;
            field.CharacterLimit = 5;
        });
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        var input = world.Runtime.InputDevices;

        foreach (var c in "no") input.Type(c); // not focused yet
        // The frame has to run before the click, so that "no" is handled while the field is still
        // without focus.
        world.Frames(1);
        Assert.Equal("", field.Text);

        world.Click(10, 10);
        Assert.True(field.IsFocused);
        foreach (var c in "Car Nº1x") input.Type(c);
        world.Frames(1);
        // The limit of 5 counts the space as well, so the three characters after "Car N" are
        // dropped and raise no change event.
        Assert.Equal("Car N", field.Text);
        input.Type('\b');
        world.Frames(1);
        // Read from the text component rather than the field, which shows that the display follows
        // the edit.
        Assert.Equal("Car ", field.TextComponent!.Value);
        input.SetKey(Key.Enter, true);
        world.Frames(1);
        input.SetKey(Key.Enter, false);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Car " }, ends);
        Assert.Equal(new[] { "C", "Ca", "Car", "Car ", "Car N", "Car " }, changes);
    }
}
