/*
 * Checks that pointer and key states injected between frames reach components as single press and
 * release edges. The test sets states on the host's input, steps the TestWorld, and compares what
 * a Watcher noted in its Update.
 */
using System.Numerics;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Core;

public class InputTests
{
    sealed class Watcher : Behaviour
    {
        public readonly List<string> Seen = new();
        protected internal override void Update()
        {
            if (Input.GetKeyDown(Key.Space)) Seen.Add("space down");
            if (Input.GetKeyUp(Key.Space)) Seen.Add("space up");
            if (Input.GetMouseButtonDown(0)) Seen.Add($"press {Input.MousePosition.X}");
            // The button also counts as held in the frame of the press, so that frame is left out
            // to keep press and drag apart.
            if (Input.GetMouseButton(0) && !Input.GetMouseButtonDown(0)) Seen.Add($"drag {Input.MousePosition.X}");
            if (Input.GetMouseButtonUp(0)) Seen.Add($"release {Input.MousePosition.X}");
        }
    }

    [Fact]
    public void Injected_pointer_and_keys_give_one_edge_each_even_for_a_tap_between_frames()
    {
        Watcher w = null!;
        var world = new TestWorld(_ => w = new GameObject("w").AddComponent<Watcher>());
        var input = world.Host.Input;

        input.SetMouse(new Vector2(10, 20), true);
        world.Frames(1);
        input.SetMouse(new Vector2(30, 20), true);
        world.Frames(1);
        input.SetMouse(new Vector2(40, 20), false);
        // The second frame shows that the release edge lasts for one frame only.
        world.Frames(2);
        input.SetKey(Key.Space, true);
        input.SetKey(Key.Space, false); // pressed and let go before the frame saw it
        // Both edges of the tap must survive, down before up, although the key is already up when
        // the first frame starts.
        world.Frames(2);
        input.SetKey(Key.Space, true);
        // The key is held for two frames but may give only one down edge.
        world.Frames(2);
        input.SetKey(Key.Space, false);
        world.Frames(2);

        Assert.Equal(new[] { "press 10", "drag 30", "release 40", "space down", "space up", "space down", "space up" }, w.Seen);
    }
}
