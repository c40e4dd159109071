/*
 * Checks which pointer events reach objects under the mouse, and what the physics debug overlay
 * draws. The pointer test sets a mouse state and runs one frame for each, while Clickable records
 * the calls it receives in order. The overlay test emits into one draw list with the static switch
 * off, then on.
 */
using System.Numerics;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;
using static Bonecrash.Tests.Support.PhysicsScenes;

namespace Bonecrash.Tests.Physics;

public class PointerAndOverlayTests
{
    sealed class Clickable : Behaviour, IPointerHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerPress() => Events.Add("press");
        public void OnPointerDrag() => Events.Add("drag");
        public void OnPointerRelease() => Events.Add("release");
        public void OnPointerEnter() => Events.Add("enter");
        public void OnPointerExit() => Events.Add("exit");
    }

    [Fact]
    public void Press_drag_and_release_go_to_the_pressed_object_and_hover_changes_send_exit_then_enter()
    {
        GameObject a = null!, b = null!;
        var world = World(_ =>
        {
            a = Box("a", new Vector2(1, 1), Vector2.One, dynamic: false);
            b = Box("b", new Vector2(5, 1), Vector2.One, dynamic: false);
        });
        var ca = a.AddComponent<Clickable>();
        var cb = b.AddComponent<Clickable>();
        var input = world.Runtime.InputDevices;

        // Screen point (100, 100) falls on a at (1, 1), and (500, 100) on b at (5, 1).
        input.SetMouse(new Vector2(100, 100), false); world.Frames(1);   // over a
        input.SetMouse(new Vector2(100, 100), true); world.Frames(1);    // press a
        input.SetMouse(new Vector2(500, 100), true); world.Frames(1);    // drag onto b
        input.SetMouse(new Vector2(500, 100), false); world.Frames(1);   // release over b
        // Hover follows the mouse while the press stays with a: moving onto b gives a its exit
        // before the drag, and the release over b still goes to a.
        Assert.Equal(new[] { "enter", "press", "exit", "drag", "release" }, ca.Events);
        Assert.Equal(new[] { "enter" }, cb.Events);

        world.Runtime.PointerSpace = new Blocked();
        input.SetMouse(new Vector2(500, 100), true); world.Frames(1);
        // Blocking takes the hover from b although the mouse hasn't moved, and the new press
        // reaches nobody.
        Assert.Equal(new[] { "enter", "exit" }, cb.Events);
    }

    [Fact]
    public void The_overlay_draws_outlines_joints_and_contacts_only_when_enabled()
    {
        var world = World(_ => { Ground(); Car(Vector2.Zero); });
        world.Frames(20);
        var list = new DrawList();
        PhysicsDebugView.Enabled = false;
        PhysicsDebugView.Emit(list);
        Assert.Empty(list.Commands);
        PhysicsDebugView.Toggle();
        PhysicsDebugView.Emit(list);
        // Switched off before the assertions, so a failing one can't leave the overlay on for
        // other tests.
        PhysicsDebugView.Enabled = false;
        // Four edges for each box make 8 lines.
        Assert.True(list.Commands.Count(c => c.Kind == DrawKind.Line) >= 8);   // two boxes
        Assert.True(list.Commands.Count(c => c.Kind == DrawKind.Circle) >= 4); // wheels, joint pins, contacts
        Assert.All(list.Commands, c => Assert.Equal(DrawSpace.World, c.Space));
    }

    sealed class Blocked : IPointerSpace
    {
        public Vector2 ScreenToWorld(Vector2 screen) => WorldPointer.DefaultScreenToWorld(screen);
        public bool BlockedByUi => true;
    }
}
