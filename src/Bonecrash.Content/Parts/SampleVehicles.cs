using System.Numerics;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>
/// A few vehicles built from the editor's parts, stored as a player's own would be (record and thumbnail), so
/// that the picker's list can be tried and tested without the editor. Used by the tests, the benchmarks and
/// tools/sample_vehicles.sh.
/// </summary>
public static class SampleVehicles
{
    static Vector3 V(float x, float y, float z = 0f) => new(x, y, z);
    static readonly Vector3 One = Vector3.One;
    static readonly Vector3 TriggerScale = new(1.1f, 4f, 1f);

    /// <summary>A plank with a cabin and a bumper on two big wheels: the easy one.</summary>
    public static SerializableCar TestBuggy() => Car("Test Buggy", "Panel Plank", One,
        new() { new(V(-0.3f, 0.6f), One, "Panel Cabin"), new(V(1.3f, 0.1f), One, "Panel Bumper") },
        new() { new(V(0.95f, -0.45f), One, "Wheel Big"), new(V(-0.95f, -0.45f), One, "Wheel Big") },
        triggerX: 2.75f, triggerY: 0.3f, gears: 5);

    /// <summary>A long plank racer with a spoiler and small wheels, three of them.</summary>
    public static SerializableCar PlankRacer() => Car("Plank Racer", "Panel Plank", new Vector3(1.2f, 1f, 1f),
        new() { new(V(-0.9f, 0.35f), new Vector3(0.8f, 1f, 1f), "Panel Spoiler"), new(V(1.15f, 0.3f), One, "Panel Wedge") },
        new() { new(V(1.25f, -0.35f), One, "Wheel Small"), new(V(0f, -0.35f), One, "Wheel Small"), new(V(-1.25f, -0.35f), One, "Wheel Small") },
        triggerX: 2.9f, triggerY: 0.3f, gears: 7);

    /// <summary>A crate on a long plank between monster wheels (a spiked one behind), with no further panels.</summary>
    public static SerializableCar MonsterBox() => Car("Monster Box", "Panel Box", new Vector3(2.6f, 0.6f, 1f),
        new(),
        new() { new(V(1.3f, -0.55f), One, "Wheel Monster"), new(V(-1.3f, -0.55f), new Vector3(1.5f, 1.5f, 1.5f), "Wheel Spiked") },
        triggerX: 1f, triggerY: 1f, gears: 3);

    public static SerializableCar[] All() => new[] { TestBuggy(), PlankRacer(), MonsterBox() };

    static SerializableCar Car(string title, string baseName, Vector3 baseScale, List<SerializableCar.Bodywork> panels,
        List<SerializableCar.Wheel> wheels, float triggerX, float triggerY, int gears)
    {
        var car = new SerializableCar(Vector3.Zero, baseName, baseScale, panels, wheels, title)
        {
            gears = gears,
            emptyForTrigger = new SerializableCar.EmptyForTrigger { positionEmpty = V(0f, 0f), scaleEmpty = TriggerScale, colliderX = triggerX, colliderY = triggerY },
        };
        var (min, max) = Bounds(car);
        car.textureSize = new SerializableCar.TextureSize { width = (int)(max.X - min.X + 16f), height = (int)(max.Y - min.Y + 16f) };
        return car;
    }

    /// <summary>Writes every sample vehicle's record and thumbnail into the data folder; the number written.</summary>
    public static int WriteAll()
    {
        int written = 0;
        foreach (var car in All())
            if (Write(car)) written++;
        return written;
    }

    public static bool Write(SerializableCar car)
    {
        if (!Serialization.Save(car)) return false;
        GameFiles.CreateDirectory(Serialization.ImagesFolder);
        return GameFiles.WriteAllBytes(Serialization.ImagePath(car.name), Png.Encode(Thumbnail(car)));
    }

    const float ThumbPpu = 36f;

    /// <summary>A side view of the vehicle painted from its parts' shapes, as the editor's photo would show it.</summary>
    public static Texture2D Thumbnail(SerializableCar car)
    {
        var (min, max) = Bounds(car);
        const float margin = 0.25f;
        int w = (int)MathF.Ceiling((max.X - min.X + 2 * margin) * ThumbPpu), h = (int)MathF.Ceiling((max.Y - min.Y + 2 * margin) * ThumbPpu);
        var p = new Painter(Math.Max(w, 8), Math.Max(h, 8));
        Vector2 Px(Vector3 world) => new((world.X - min.X + margin) * ThumbPpu, (world.Y - min.Y + margin) * ThumbPpu);

        PartTemplates.Design(car.nameRoot)?.Paint(p, Px(car.positionRoot), car.scaleRoot, ThumbPpu);
        foreach (var kind in PartKind.All)
            foreach (var part in kind.Records(car))
            {
                var (at, scale) = kind.InRoot(car, part);
                PartTemplates.Design(part.Template)?.Paint(p, Px(at), scale, ThumbPpu);
            }
        return p.ToTexture(car.name);
    }

    /// <summary>The vehicle's extent in root space, from the parts' collider sizes.</summary>
    static (Vector3 Min, Vector3 Max) Bounds(SerializableCar car)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        void Grow(Vector3 centre, Vector3 half)
        {
            min = Vector3.Min(min, centre - half);
            max = Vector3.Max(max, centre + half);
        }
        void Part(string? name, Vector3 centre, Vector3 scale)
        {
            if (PartTemplates.Design(name) is { } d) Grow(centre, d.HalfExtent(scale));
        }
        Part(car.nameRoot, car.positionRoot, car.scaleRoot);
        foreach (var kind in PartKind.All)
            foreach (var part in kind.Records(car))
            {
                var (at, scale) = kind.InRoot(car, part);
                Part(part.Template, at, scale);
            }
        if (min.X > max.X) return (Vector3.Zero, Vector3.One);
        return (min, max);
    }
}
