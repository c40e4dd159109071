/*
 * Builds a small start scene in code and supplies the two helpers it uses, a caption drawer and a
 * spinning behaviour. DemoScene.Build creates the camera, the landscape from shape renderers and a
 * car from two generated textures, then appends its captions to the CaptionSystem of the current
 * runtime. That system outlives the scene, so it draws its list each frame and empties it when a
 * scene unloads.
 */
using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Desktop;

/// <summary>
/// Screen-space text lines drawn every frame (the start scene's captions, the window tests). Positions are
/// pixels from the bottom-left; a negative y counts down from the top edge instead, so a caption stays put
/// when the window is resized.
/// </summary>
public sealed class CaptionSystem : IEngineSystem
{
    public int Order => 500;
    public readonly List<(string Text, Vector2 Position, float Size, Color Color)> Lines = new();
    public Font? Font;

    public void OnRender()
    {
        var list = Graphics.CurrentDrawList;
        foreach (var (text, pos, size, color) in Lines)
        {
            // With a window 720 high, a y of -90 becomes 630, which is 90 pixels below the top
            // edge.
            var p = pos.Y < 0 ? new Vector2(pos.X, Screen.Height + pos.Y) : pos;
            list.Text(DrawSpace.Screen, text, Font, size, Matrix3x2.CreateTranslation(p), color);
        }
    }

    /// <summary>
    /// Without this the captions of one scene would stay on screen in the next, since the list
    /// belongs to the system and not to the scene.
    /// </summary>
    public void OnSceneUnloaded(Scene scene) => Lines.Clear();
}

/// <summary>Turns its object at a steady rate (the start scene's wheels).</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond = -90f;
    /// <summary>
    /// Scaling by the frame time makes the speed independent of the frame rate: 90 degrees a second
    /// is a full turn in 4 seconds.
    /// </summary>
    protected override void Update() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
}

/// <summary>
/// The start scene until the game's menu is registered: a sky gradient, hills, ground, a car-like sprite and
/// a caption, all drawn by the engine's renderers.
/// </summary>
public static class DemoScene
{
    public const string Name = "Desktop Start";

    public static void Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = Color.FromHex("#7EC8F2");

        // The last argument sets what covers what: sky -100, far hill -60, near hill -50, ground
        // 0, grass 1, then car body 10 and wheels 11. Keep new shapes within that order.
        Shape("Sky", ShapeKind.Rect, new Vector3(0, 0, 5), new Vector2(40, 12), Color.FromHex("#BFE6FF"), -100).TopColor = Color.FromHex("#3A8DDE");
        var hill = Shape("Hill", ShapeKind.Polygon, new Vector3(-4, -3, 4), Vector2.One, Color.FromHex("#8DB39A"), -50);
        hill.Points = new[] { new Vector2(-6, 0), new Vector2(-2, 3.2f), new Vector2(1, 3.6f), new Vector2(5, 0) };
        var hill2 = Shape("Hill Far", ShapeKind.Circle, new Vector3(5, -4, 4), Vector2.One, Color.FromHex("#A9C7B4"), -60);
        hill2.Radius = 3.5f;
        // Centred at -4 and 2 high, the ground has its top at -3; the grass strip, from -3.11 to
        // -2.99, covers that edge.
        var ground = Shape("Ground", ShapeKind.Rect, new Vector3(0, -4, 0), new Vector2(40, 2), Color.FromHex("#5C9E3A"), 0);
        ground.OutlineWidth = 0.06f;
        ground.OutlineColor = Color.FromHex("#2E4A1E");
        Shape("Grass Edge", ShapeKind.Rect, new Vector3(0, -3.05f, 0), new Vector2(40, 0.12f), Color.FromHex("#8BD35A"), 1);

        // A little vehicle from generated textures.
        var body = new GameObject("Demo Car");
        body.Transform.Position = new Vector3(-1.5f, -2.1f, 0);
        var sr = body.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(MakeBodyTexture(), 64f, "car body");
        sr.SortingOrder = 10;
        foreach (var x in new[] { -0.9f, 0.9f })
        {
            var wheel = new GameObject("Wheel", body.Transform);
            // Local to the body at -2.1, so the wheel centre lies at -2.65. At 64 pixels per unit
            // the 48-pixel wheel has a radius of 0.375 and reaches down to about -3.03, just onto
            // the ground.
            wheel.Transform.LocalPosition = new Vector3(x, -0.55f, 0);
            var wr = wheel.AddComponent<SpriteRenderer>();
            wr.Sprite = Sprite.Create(MakeWheelTexture(), 64f, "wheel");
            wr.SortingOrder = 11;
            wheel.AddComponent<Spinner>();
        }

        var captions = Runtime.Current.GetOrAddSystem<CaptionSystem>();
        captions.Lines.Add(("Bonecrash", new Vector2(40, -90), 56, Color.White));
        captions.Lines.Add(("Press F3 for frame statistics", new Vector2(44, -130), 24, new Color(1, 1, 1, 0.85f)));
    }

    /// <summary>
    /// Sets what the shapes have in common and returns the renderer, so the caller can add what its
    /// kind needs, such as the polygon's points or the circle's radius.
    /// </summary>
    static ShapeRenderer Shape(string name, ShapeKind kind, Vector3 pos, Vector2 size, Color fill, int order)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        var s = go.AddComponent<ShapeRenderer>();
        s.Shape = kind;
        s.Size = size;
        s.FillColor = fill;
        s.SortingOrder = order;
        return s;
    }

    internal static Texture2D MakeBodyTexture()
    {
        int w = 192, h = 72;
        var t = new Texture2D(w, h) { Name = "car body" };
        var body = Color.FromHex("#E8452C");
        var dark = Color.FromHex("#8E2415");
        var glass = Color.FromHex("#BDE7FF");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Row 0 is the bottom. The lower body fills columns 3 to 188 and rows 3 to 39.
                bool lower = y < 40 && x > 2 && x < w - 3 && y > 2;
                // The cabin narrows as it rises, by one pixel a row on the left and half a pixel
                // on the right: columns 51 to 149 at row 40, but 79 to 135 at row 68.
                bool cabin = y >= 40 && y < h - 3 && x > 50 + (y - 40) && x < 150 - (y - 40) / 2;
                bool edge = (y <= 2 && x < w) || (lower && (x <= 5 || x >= w - 6 || y <= 5));
                Color c = Color.Clear;
                if (lower) c = body;
                // The glass is inset 10 pixels at each side and stops at row 63, leaving body
                // colour as pillars and roof.
                if (cabin) c = (x > 60 + (y - 40) && x < 140 - (y - 40) / 2 && y < h - 8) ? glass : body;
                // Runs last so that the dark rim overwrites the body colour. The column limits
                // trim the underside, rows 0 to 2, to the width of the body.
                if (edge && (lower || y <= 2) && x > 2 && x < w - 3) c = dark;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    internal static Texture2D MakeWheelTexture()
    {
        int s = 48;
        var t = new Texture2D(s, s) { Name = "wheel" };
        var tyre = Color.FromHex("#2B2B2B");
        var hub = Color.FromHex("#B8B8B8");
        float r = s / 2f;
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                // Measuring from pixel centres keeps the disc symmetric: columns 0 and 47 lie at
                // -23.5 and 23.5.
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                Color c = Color.Clear;
                if (d < r) c = tyre;
                // Later tests overwrite earlier ones, so the order matters: tyre, then the hub
                // within 10.8 pixels, then the spoke, four columns wide, across the hub.
                if (d < r * 0.45f) c = hub;
                if (d < r * 0.45f && MathF.Abs(dx) < 2.5f) c = tyre; // a spoke so the turning shows
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }
}
