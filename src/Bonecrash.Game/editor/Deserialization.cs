using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// Turns a stored vehicle record back into a complete, drivable vehicle "Moxyebina": the base panel with its
/// trigger box and further panels, the wheels on suspended wheel joints, the drive, an engine note and the
/// thumbnail. The vehicle stays inactive and outlives scene changes; the picker rides copies of it.
/// </summary>
public sealed class Deserialization : Behaviour
{
    public const string RootName = "Moxyebina";
    public const string TriggerName = "Empty For Trigger";
    public static readonly Vector3 RootPosition = new(-36.3f, 2.8f, 0f);
    public const float MassFactor = 5f;
    public const float SuspensionFrequency = 3.8f;
    /// <summary>The engine note when the menu has handed over no clips (a level started on its own).</summary>
    public const string FallbackEngineSound = "Sounds/engine";
    /// <summary>Thumbnails are small; a stored size beyond this is not used for the texture it is decoded into.</summary>
    const int MaxTextureSide = 4096;

    /// <summary>
    /// Builds the vehicle and appends it to the picker's three lists. Skipped, with a log line, when the base or
    /// a wheel template is missing; a missing panel template leaves that panel out, a missing thumbnail shows a
    /// placeholder picture.
    /// </summary>
    public static void DeserializeCar(SerializableCar car)
    {
        if (car == null) return;
        var baseTemplate = Template(car.nameRoot);
        if (baseTemplate == null)
        {
            Log.Info($"Vehicle \"{car.name}\" skipped: no part \"{car.nameRoot}\" for its base");
            return;
        }
        foreach (var kind in PartKind.All)
            if (kind.NeededToDrive)
                foreach (var part in kind.Records(car))
                    if (Template(part.Template) == null)
                    {
                        Log.Info($"Vehicle \"{car.name}\" skipped: no {kind.Noun} \"{part.Template}\"");
                        return;
                    }

        // Built inactive from the start: nothing of the stored vehicle wakes up, registers itself or enters
        // the physics world until a copy of it is spawned.
        var root = new GameObject(RootName);
        root.SetActive(false);
        root.Transform.Position = RootPosition;

        var carBase = GameObject.Instantiate(baseTemplate, root.Transform);
        carBase.Transform.LocalPosition = car.positionRoot;
        carBase.Transform.LocalScale = car.scaleRoot;
        carBase.Tag = Tags.Car;
        ClearScripts(carBase);

        var trigger = new GameObject(TriggerName, carBase.Transform);
        var box = trigger.AddComponent<BoxCollider>();
        trigger.Transform.LocalPosition = car.emptyForTrigger.positionEmpty;
        trigger.Transform.LocalScale = car.emptyForTrigger.scaleEmpty;
        box.Size = new Vector2(car.emptyForTrigger.colliderX, car.emptyForTrigger.colliderY);
        box.IsTrigger = true;
        trigger.Tag = Tags.Car;

        foreach (var kind in PartKind.All)
            foreach (var part in kind.Records(car))
            {
                var template = Template(part.Template);
                if (template == null)
                {
                    Log.Info($"Vehicle \"{car.name}\": no {kind.Noun} \"{part.Template}\"; built without it");
                    continue;
                }
                kind.Rebuild(part, template, root, carBase);
            }

        var body = carBase.GetComponent<RigidBody>() ?? carBase.AddComponent<RigidBody>();
        body.LinearDrag = 0f;
        body.Mass *= MassFactor;

        AddDriveAndEngine(carBase, car.gears);

        HUDController.imagesCarsCustom.Add(Thumbnail(car));
        HUDController.carsCustom.Add(root);
        HUDController.titleCarsCustom.Add(car.name);
        GameObject.KeepAcrossScenes(root);
        root.SetActive(false);
    }

    /// <summary>
    /// Hangs a wheel on the base: a suspended wheel joint anchored where the wheel stands (in the base's own, scaled
    /// space), its motor on. The editor's build and the rebuild from a file share it.
    /// </summary>
    public static WheelJoint HangWheel(GameObject carBase, GameObject wheel)
    {
        var joint = carBase.AddComponent<WheelJoint>();
        joint.ConnectedBody = wheel.GetComponent<RigidBody>() ?? wheel.AddComponent<RigidBody>();
        var d = wheel.Transform.Position - carBase.Transform.Position;
        var s = carBase.Transform.LocalScale;
        joint.Anchor = new Vector2(s.X != 0 ? d.X / s.X : 0f, s.Y != 0 ? d.Y / s.Y : 0f);
        var suspension = joint.Suspension;
        suspension.Frequency = SuspensionFrequency;
        joint.Suspension = suspension;
        // A joint runs its motor only when asked to; the drive sets its speed every step.
        joint.UseMotor = true;
        return joint;
    }

    /// <summary>The drive of a player's own vehicle and its engine note (the editor's build and the rebuild).</summary>
    public static CarControllerScript AddDriveAndEngine(GameObject carBase, int gears)
    {
        var drive = carBase.AddComponent<CarControllerScript>();
        drive.customCar = true;
        drive.usedGears = gears;
        var source = carBase.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.Loop = true;
        source.PlayOnAwake = false;
        source.Volume = 0.9f;
        var engine = carBase.AddComponent<CarAudioController>();
        engine.source = source;
        engine.s_motor = EngineClip();
        return drive;
    }

    /// <summary>Takes the editor's components off a part.</summary>
    public static void ClearScripts(GameObject go)
    {
        if (go == null) return;
        if (go.GetComponent<PostDragCreated>() is { } drag) GameObject.Destroy(drag);
        if (go.GetComponent<ItemEditorCarZivuvido>() is { } item) GameObject.Destroy(item);
    }

    static GameObject? Template(string? name) =>
        string.IsNullOrEmpty(name) || !Resources.Has(name) ? null : Resources.Load<GameObject>(name);

    internal static AudioClip? EngineClip()
    {
        var clips = MenuDetails.motors;
        if (clips != null && clips.Length > 0) return clips[GameRandom.Range(0, clips.Length)];
        return Resources.Load<AudioClip>(FallbackEngineSound);
    }

    /// <summary>The thumbnail PNG as a sprite pivoted at its centre; a placeholder picture when it is missing or damaged.</summary>
    static Sprite Thumbnail(SerializableCar car)
    {
        int w = Math.Clamp(car.textureSize.width, 1, MaxTextureSide);
        int h = Math.Clamp(car.textureSize.height, 1, MaxTextureSide);
        var texture = new Texture2D(w, h) { Name = car.name };
        var path = Serialization.ImagePath(car.name);
        if (!GameFiles.Exists(path) || !texture.LoadImage(GameFiles.ReadAllBytes(path, Serialization.MaxImageBytes)))
        {
            Log.Info($"Vehicle \"{car.name}\": no thumbnail; showing a placeholder");
            texture = MissingThumbnail();
        }
        texture.Apply();
        return new Sprite(texture, (0, 0, texture.Width, texture.Height), (0.5f, 0.5f)) { Name = car.name };
    }

    const string PlaceholderName = "no thumbnail";

    /// <summary>Whether a thumbnail is the stand-in for a missing picture.</summary>
    public static bool IsPlaceholder(Sprite sprite) => sprite.Texture.Name == PlaceholderName;

    /// <summary>A grey card with a darker frame: "no picture" without shouting about it.</summary>
    static Texture2D MissingThumbnail()
    {
        const int w = 96, h = 48;
        var t = new Texture2D(w, h) { Name = PlaceholderName };
        var fill = new Color(0.42f, 0.47f, 0.55f, 1f);
        var frame = new Color(0.27f, 0.31f, 0.37f, 1f);
        var px = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool edge = x < 3 || y < 3 || x >= w - 3 || y >= h - 3;
                // A simple wheel pair in the middle hints at a vehicle.
                float dx1 = x - w * 0.32f, dx2 = x - w * 0.68f, dy = y - h * 0.38f;
                bool wheel = dx1 * dx1 + dy * dy < 64 || dx2 * dx2 + dy * dy < 64;
                bool deck = y > h * 0.45f && y < h * 0.62f && x > w * 0.18f && x < w * 0.82f;
                px[y * w + x] = edge || wheel || deck ? frame : fill;
            }
        t.SetPixels(px);
        return t;
    }
}
