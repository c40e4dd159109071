using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.editor;

/// <summary>The editor scene in a fresh game, driven through the pointer as a player drives it.</summary>
public sealed class EditorWorld : IDisposable
{
    public LevelWorld World { get; }
    public InputState Input => World.Input;

    public EditorWorld(Action<MemorySettingsStore>? stored = null, bool fromLevel = false)
    {
        World = new LevelWorld(stored);
        if (fromLevel)
        {
            World.Enter(1);
            World.Hud.OpenEditorCar();
            World.Frames(3);
        }
        else
        {
            Assert.True(World.Session.Enter(EditorScene.BuildIndex));
            World.Frames(3);
        }
        // The palette runs once from start to end when the editor opens.
        World.Frames(110);
    }

    public EditorCarController Editor => GameObject.FindObjectOfType<EditorCarController>() ?? throw new InvalidOperationException("no editor");

    public static Vector2 ScreenOf(string name)
    {
        var go = GameObject.Find(name) ?? throw new InvalidOperationException($"no active \"{name}\"");
        Canvas.ForceUpdateCanvases();
        var r = RectTransform.Of(go).ScreenRect;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    public static Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The centre of a palette entry, the palette scrolled (as the player scrolls it) until the entry is in view.</summary>
    public Vector2 Entry(string part) => Entry(World, part);

    /// <summary>
    /// The centre of a palette entry, the palette scrolled with the mouse wheel (as the player scrolls it) until
    /// the entry is in view.
    /// </summary>
    public static Vector2 Entry(LevelWorld world, string part)
    {
        var scroll = GameObject.Find(EditorScene.PaletteArea)!.GetComponent<ScrollRect>()!;
        var view = RectTransform.Of(scroll.Viewport!.GameObject);
        for (int i = 0; i < 60; i++)
        {
            Canvas.ForceUpdateCanvases();
            var at = ScreenOf(EditorScene.EntryPrefix + part);
            var r = view.ScreenRect;
            if (at.Y > r.Y + 30 && at.Y < r.Y + r.Height - 30) return at;
            world.Input.SetMouse(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f), false);
            // Entries below the view come up when the wheel turns towards the player, and the other way round.
            world.Input.ScrollDelta = at.Y < r.Y + 30 ? -1f : 1f;
            world.Frames();
        }
        throw new InvalidOperationException($"the palette never shows \"{part}\"");
    }

    /// <summary>Press at <paramref name="from"/>, move there in <paramref name="steps"/> frames, release at <paramref name="to"/>.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 12) => Drag(World, from, to, steps);

    public static void Drag(LevelWorld world, Vector2 from, Vector2 to, int steps = 12)
    {
        world.Input.SetMouse(from, true);
        world.Frames();
        for (int i = 1; i <= steps; i++)
        {
            world.Input.SetMouse(Vector2.Lerp(from, to, i / (float)steps), true);
            world.Frames();
        }
        world.Input.SetMouse(to, false);
        world.Frames(2);
    }

    /// <summary>Takes a part out of the palette and puts it at a world point: through the origin, where it appears.</summary>
    public ItemEditorCarZivuvido Place(string part, Vector3 at) => Place(World, part, at);

    public static ItemEditorCarZivuvido Place(LevelWorld world, string part, Vector3 at)
    {
        Drag(world, Entry(world, part), ScreenOf(Vector3.Zero));
        var placed = ItemEditorCarZivuvido.itemsEditor[^1];
        Drag(world, ScreenOf(placed.Transform.Position), ScreenOf(at));
        return placed;
    }

    public void Dispose() => World.Dispose();
}
