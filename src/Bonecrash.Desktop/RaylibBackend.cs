using System.Numerics;
using Bonecrash.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;
using PColor = Bonecrash.Platform.Color;
using PTexture = Bonecrash.Platform.Texture2D;
using RColor = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace Bonecrash.Desktop;

/// <summary>
/// The desktop window over Raylib: reads the mouse, keys, typed characters and touches into the frame's input,
/// replays the frame's draw list (world through the camera, then screen space), uploads textures when their
/// version changes, bakes fonts, takes screenshots and serves screen read-back.
/// </summary>
public sealed class RaylibBackend : IPlatformBackend, IScreenReader, IDisposable
{
    public const string WindowTitle = "Bonecrash";

    readonly FontCache _fonts;
    readonly List<(WeakReference<PTexture> Owner, GpuTexture Gpu)> _textures = new();
    readonly List<string> _pendingShots = new();
    int _releasesSeen = PTexture.ReleaseCount;
    RenderTexture2D _offscreen;
    bool _closed;
    int _frames;
    readonly FrameStats? _stats = FrameStats.FromEnvironment();

    // Draw calls: the GL batch starts a new draw whenever the texture or the primitive kind changes, and after a flush.
    uint _batchTexture = uint.MaxValue;
    DrawMode _batchMode;
    int _drawCalls;

    sealed class GpuTexture
    {
        public Raylib_cs.Texture2D Tex;
        public int Width, Height;
        /// <summary>The window whose GL context holds it (a texture drawn by a later window is uploaded again).</summary>
        public RaylibBackend Owner = null!;
        /// <summary>Where the texture is plain white (texture coordinates), for shapes drawn in its batch.</summary>
        public bool HasWhite;
        public float WhiteU, WhiteV;
    }

    readonly Dictionary<uint, GpuTexture> _byId = new();

    public RaylibBackend(int width = 1280, int height = 720, bool hidden = false, int targetFps = 60, bool antialias = true)
    {
        // The probe's connection stays open until the window has its own (see DisplayProbe).
        using var display = DisplayProbe.Hold(out var problem);
        if (problem != null) throw new InvalidOperationException(problem);
        // The font's glyphs are drawn on a worker meanwhile: opening the window and booting take longer than that.
        var fontPrebake = FontCache.StartPreBake();
        var flags = ConfigFlags.ResizableWindow;
        if (antialias) flags |= ConfigFlags.Msaa4xHint;
        Multisampling = antialias;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        SetConfigFlags(flags);
        SetTraceLogLevel(Environment.GetEnvironmentVariable("BONECRASH_RAYLIB_LOG") == "1" ? TraceLogLevel.Info : TraceLogLevel.Error);
        InitWindow(width, height, WindowTitle);
        if (!IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        SetTargetFPS(targetFps);
        SetExitKey(KeyboardKey.Null);
        FitToMonitor();
        Screen.Width = GetScreenWidth();
        Screen.Height = GetScreenHeight();
        _fonts = new FontCache(fontPrebake) { BeforeRun = tex => Batch(tex, DrawMode.Quads) };
        TextMetrics.Measurer = new RaylibTextMeasurer(_fonts);
        ScreenCapture.Reader = this;
        if (_stats != null) _stats.WindowOpenAtMs = FrameStats.SinceStart();
    }

    /// <summary>
    /// Multisampling unless the window is drawn in software: a GPU smooths edges at almost no cost, whereas a
    /// software renderer (no GPU render node on Linux, or LIBGL_ALWAYS_SOFTWARE) spends several times the
    /// frame's fill work on it. The game's sprites carry their own soft edges, so without it only flat shapes
    /// show stair-steps. <c>--msaa on|off</c> decides instead.
    /// </summary>
    public static bool DefaultMultisampling()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return false;
        if (!OperatingSystem.IsLinux()) return true;
        try { return Directory.Exists("/dev/dri") && Directory.EnumerateFiles("/dev/dri", "renderD*").Any(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Whether the window was opened with multisampling.</summary>
    public bool Multisampling { get; }

    public bool IsHeadless => false;
    /// <summary>Time of the last frame's draw-list replay (command submission), in milliseconds.</summary>
    public double LastReplayMs { get; private set; }
    /// <summary>Time of the last frame's buffer swap (includes the GPU finishing, and the frame cap's wait when on).</summary>
    public double LastSwapMs { get; private set; }
    /// <summary>Draw calls the last frame's replay issued (a new one at each change of texture or primitive kind).</summary>
    public int LastDrawCalls { get; private set; }
    public bool CloseRequested => _closed || WindowShouldClose();
    internal FontCache Fonts => _fonts;
    public int FontBakeCount => _fonts.BakeCount;

    /// <summary>Saves the next presented frame as a PNG file.</summary>
    public void RequestScreenshot(string path) => _pendingShots.Add(path);
    public bool HasPendingScreenshots => _pendingShots.Count > 0;

    // ---- window ----

    /// <summary>The smallest window the interface is laid out for.</summary>
    public const int MinWidth = 960, MinHeight = 540;

    /// <summary>
    /// A window never opens larger than 90 % of its monitor: on a small screen it shrinks, keeping 16:9, and is
    /// centred. It can be made smaller down to 960 × 540, no further.
    /// </summary>
    void FitToMonitor()
    {
        SetWindowMinSize(MinWidth, MinHeight);
        int monitor = GetCurrentMonitor();
        int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        var (w, h) = FittedSize(GetScreenWidth(), GetScreenHeight(), mw, mh);
        if (w == GetScreenWidth() && h == GetScreenHeight()) return;
        SetWindowSize(w, h);
        SetWindowPosition((mw - w) / 2, (mh - h) / 2);
    }

    /// <summary>The window size for a wanted size on a monitor: at most 90 % of it, 16:9 kept, never below the minimum.</summary>
    public static (int Width, int Height) FittedSize(int wantW, int wantH, int monitorW, int monitorH)
    {
        double scale = Math.Min(1.0, Math.Min(monitorW * 0.9 / wantW, monitorH * 0.9 / wantH));
        int w = (int)(wantW * scale);
        // The minimum holds where the monitor has room for it; a smaller screen gets 90 % of itself.
        int minW = (int)Math.Min(MinWidth, Math.Min(monitorW * 0.9, monitorH * 0.9 * 16 / 9));
        w = Math.Max(w, minW);
        return (w, (int)(w * 9L / 16));
    }

    /// <summary>The window fills its monitor (borderless) or goes back to its window size.</summary>
    public bool Fullscreen
    {
        get => IsWindowState(ConfigFlags.BorderlessWindowMode);
        set { if (value != Fullscreen) ToggleBorderlessWindowed(); }
    }

    // ---- input ----

    static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        });
        return map.ToArray();
    }

    static readonly (Key Key, GamepadButton Button)[] PadMap =
    {
        (Key.PadA, GamepadButton.RightFaceDown), (Key.PadB, GamepadButton.RightFaceRight),
        (Key.PadX, GamepadButton.RightFaceLeft), (Key.PadY, GamepadButton.RightFaceUp),
        (Key.PadStart, GamepadButton.MiddleRight), (Key.PadBack, GamepadButton.MiddleLeft),
        (Key.PadUp, GamepadButton.LeftFaceUp), (Key.PadDown, GamepadButton.LeftFaceDown),
        (Key.PadLeft, GamepadButton.LeftFaceLeft), (Key.PadRight, GamepadButton.LeftFaceRight),
        (Key.PadLeftShoulder, GamepadButton.LeftTrigger1), (Key.PadRightShoulder, GamepadButton.RightTrigger1),
    };

    /// <summary>An analogue trigger counts as held past this (its axis runs from −1 released to 1 fully in).</summary>
    const float TriggerThreshold = 0.0f;

    /// <summary>The first gamepad, read every frame, so one plugged in (or out) while the game runs just works.</summary>
    static void PollGamepad(InputState input)
    {
        const int pad = 0;
        bool there = IsGamepadAvailable(pad);
        foreach (var (key, button) in PadMap) input.SetKey(key, there && IsGamepadButtonDown(pad, button));
        input.SetKey(Key.PadLeftTrigger, there && (GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) > TriggerThreshold || IsGamepadButtonDown(pad, GamepadButton.LeftTrigger2)));
        input.SetKey(Key.PadRightTrigger, there && (GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) > TriggerThreshold || IsGamepadButtonDown(pad, GamepadButton.RightTrigger2)));
        input.LeftStick = there ? new Vector2(GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -GetGamepadAxisMovement(pad, GamepadAxis.LeftY)) : Vector2.Zero;
    }

    public void PollInput(InputState input)
    {
        Screen.Width = Math.Max(1, GetScreenWidth());
        Screen.Height = Math.Max(1, GetScreenHeight());
        input.WindowFocused = IsWindowFocused();
        foreach (var (key, rk) in KeyMap) input.SetKey(key, IsKeyDown(rk));
        PollGamepad(input);
        var m = GetMousePosition();
        var mouse = new Vector2(m.X, Screen.Height - m.Y);
        input.SetMouse(mouse, IsMouseButtonDown(MouseButton.Left));
        input.ScrollDelta += GetMouseWheelMove();
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (c < 0x10000) input.Type((char)c);
            else { var s = char.ConvertFromUtf32(c); input.Type(s[0]); input.Type(s[1]); }
        }
        input.Touches.Clear();
        int touches = GetTouchPointCount();
        for (int i = 0; i < touches; i++)
        {
            var p = GetTouchPosition(i);
            var pos = new Vector2(p.X, Screen.Height - p.Y);
            // The desktop reports the held mouse as a touch too; that one is the mouse, not a finger.
            if (touches == 1 && input.MouseDown && Vector2.Distance(pos, mouse) < 1f) break;
            input.Touches.Add(new PointerState { Id = GetTouchPointId(i), Position = pos, Down = true });
        }
        _stats?.InputRead();
    }

    // ---- drawing ----

    public void Present()
    {
        var list = Graphics.CurrentDrawList;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_stats != null && _frames == 0)
        {
            _stats.FirstFrameStartAtMs = FrameStats.SinceStart();
            // The first frame's parts, for the start-up figures: pictures painted, glyphs baked, textures uploaded.
            PaintPictures();
            _stats.FirstFramePaintMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var fonts = _fonts.BakeTime;
            PrepareText(list);
            _stats.FirstFrameFontMs = _fonts.BakeTime.TotalMilliseconds;
            long u0 = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int i = 0; i < list.Count; i++) if (list[i].Texture is { } tex) Upload(tex);
            _stats.FirstFrameUploadMs = System.Diagnostics.Stopwatch.GetElapsedTime(u0).TotalMilliseconds;
        }
        // Pictures added this frame (a scene built at its end) go to the GPU now, while the frame that asked for the
        // scene is shown, so the new scene's first frame finds its pages ready; the pages the build let go leave first.
        if (_releasesSeen != PTexture.ReleaseCount) CollectTextures();
        if (SpriteAtlas.PendingCount > 0) PaintPictures();
        PrepareText(list);
        BeginDrawing();
        DrawFrame(list, GetScreenWidth(), GetScreenHeight());
        if (_pendingShots.Count > 0) SaveScreenshots();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        _stats?.BeforeSwap(LastDrawCalls);
        EndDrawing();
        _stats?.AfterSwap();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastReplayMs = (t1 - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        LastSwapMs = (t2 - t1) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        if (++_frames % 600 == 0 || _releasesSeen != PTexture.ReleaseCount) CollectTextures();
    }

    void PrepareText(DrawList list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var c = ref list[i];
            if (c.Kind == DrawKind.Text && !string.IsNullOrEmpty(c.Text)) _fonts.Prepare(c.Font, c.Text);
        }
    }

    static RColor ToRl(PColor c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    /// <summary>
    /// Replays the draw list into the current target of <paramref name="w"/> × <paramref name="h"/> pixels: world
    /// commands, then screen commands, each pass ordered into texture batches first (see <see cref="DrawBatcher"/>).
    /// </summary>
    void DrawFrame(DrawList list, int w, int h)
    {
        _drawCalls = 0;
        Flushed();
        ClearBackground(ToRl(list.ClearColor.WithAlpha(1f)));
        Rlgl.DisableBackfaceCulling();
        float k = h / (2f * MathF.Max(1e-4f, list.ViewHalfHeight));
        // World → window pixels (y down): centre the view, scale, flip.
        var world = Matrix3x2.CreateTranslation(-list.ViewCenter) * Matrix3x2.CreateScale(k, -k) * Matrix3x2.CreateTranslation(w * 0.5f, h * 0.5f);
        var screen = new Matrix3x2(1, 0, 0, -1, 0, h);
        for (int pass = 0; pass < 2; pass++)
        {
            var space = pass == 0 ? DrawSpace.World : DrawSpace.Screen;
            var view = pass == 0 ? world : screen;
            float scale = pass == 0 ? k : 1f;
            Plan(list, space, view, scale);
            var order = _batcher.Order;
            var textures = _batcher.OrderTexture;
            for (int n = 0; n < order.Length; n++)
            {
                ref readonly var c = ref list[order[n]];
                uint tex = textures[n];
                switch (c.Kind)
                {
                    case DrawKind.Sprite: DrawQuad(in c, c.Transform * view, tex); break;
                    case DrawKind.Rect: DrawQuad(in c, c.Transform * view, tex); break;
                    case DrawKind.Circle: DrawCircleCmd(in c, view, scale, tex); break;
                    case DrawKind.Line:
                        DrawLineCmd(Vector2.Transform(c.Transform.Translation, view), Vector2.Transform(c.To, view), MathF.Max(1f, c.Thickness * scale), ToRl(c.Color), tex);
                        break;
                    case DrawKind.Polygon: DrawPolygonCmd(in c, view, tex); break;
                    case DrawKind.Text: DrawTextCmd(in c, view); break;
                    case DrawKind.PushClip or DrawKind.Scissor: PushClip(in c, h); break;
                    case DrawKind.PopClip or DrawKind.EndScissor: PopClip(h); break;
                }
            }
            while (_clips.Count > 0) PopClip(h);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        LastDrawCalls = _drawCalls;
    }

    readonly DrawBatcher _batcher = new();

    /// <summary>Uploads what the pass draws and orders its commands into batches by texture.</summary>
    void Plan(DrawList list, DrawSpace space, Matrix3x2 view, float scale)
    {
        _batcher.Begin();
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var c = ref list[i];
            if (c.Space != space) continue;
            switch (c.Kind)
            {
                case DrawKind.Sprite:
                {
                    if (c.Texture == null || Upload(c.Texture) is not { } gpu) break;
                    _batcher.Add(i, gpu.Tex.Id, gpu.HasWhite, QuadBox(c.Transform * view));
                    break;
                }
                case DrawKind.Rect: _batcher.Add(i, 0, false, QuadBox(c.Transform * view)); break;
                case DrawKind.Circle:
                {
                    var centre = Vector2.Transform(c.Transform.Translation, view);
                    float r = c.Size * scale + 1f;
                    _batcher.Add(i, 0, false, new DrawBatcher.Box(centre.X - r, centre.Y - r, centre.X + r, centre.Y + r));
                    break;
                }
                case DrawKind.Line:
                {
                    var a = Vector2.Transform(c.Transform.Translation, view);
                    var b = Vector2.Transform(c.To, view);
                    float t = MathF.Max(1f, c.Thickness * scale) * 0.5f + 1f;
                    _batcher.Add(i, 0, false, new DrawBatcher.Box(MathF.Min(a.X, b.X) - t, MathF.Min(a.Y, b.Y) - t, MathF.Max(a.X, b.X) + t, MathF.Max(a.Y, b.Y) + t));
                    break;
                }
                case DrawKind.Polygon:
                {
                    if (c.Points == null || c.PointCount < 3) break;
                    var min = new Vector2(float.MaxValue);
                    var max = new Vector2(float.MinValue);
                    for (int p = 0; p < c.PointCount; p++)
                    {
                        var v = Vector2.Transform(c.Points[p], view);
                        min = Vector2.Min(min, v); max = Vector2.Max(max, v);
                    }
                    _batcher.Add(i, 0, false, new DrawBatcher.Box(min.X - 1, min.Y - 1, max.X + 1, max.Y + 1));
                    break;
                }
                case DrawKind.Text:
                {
                    if (string.IsNullOrEmpty(c.Text)) break;
                    _batcher.Add(i, _fonts.TextureOf(c.Font), false, TextBox(in c, view));
                    break;
                }
                case DrawKind.PushClip or DrawKind.Scissor or DrawKind.PopClip or DrawKind.EndScissor:
                    _batcher.Barrier(i);
                    break;
            }
        }
        _batcher.Finish();
    }

    static DrawBatcher.Box QuadBox(Matrix3x2 m)
    {
        var p0 = Vector2.Transform(Vector2.Zero, m);
        var p1 = Vector2.Transform(Vector2.UnitX, m);
        var p2 = Vector2.Transform(Vector2.One, m);
        var p3 = Vector2.Transform(Vector2.UnitY, m);
        var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        return new DrawBatcher.Box(min.X - 1, min.Y - 1, max.X + 1, max.Y + 1);
    }

    /// <summary>
    /// A box sure to hold the text's ink: every character as wide as 1.5 text sizes (a fallback face is drawn a
    /// little larger), every line 1.2 sizes, with room for ascenders above and descenders below.
    /// </summary>
    static DrawBatcher.Box TextBox(in DrawCommand c, Matrix3x2 view)
    {
        var text = c.Text!;
        int lines = 1, longest = 0, run = 0;
        foreach (char ch in text)
        {
            if (ch == '\n') { lines++; longest = Math.Max(longest, run); run = 0; }
            else run++;
        }
        longest = Math.Max(longest, run);
        float s = c.Size;
        var local = new Matrix3x2(longest * 1.5f * s + s, 0, 0, (lines - 1) * FontCache.LineSpacing * s + 2f * s, -0.5f * s, -(lines - 1) * FontCache.LineSpacing * s - 0.6f * s);
        return QuadBox(local * c.Transform * view);
    }

    /// <summary>Counts a draw call when this geometry cannot join the batch open in the GL layer.</summary>
    void Batch(uint texture, DrawMode mode)
    {
        if (texture == _batchTexture && mode == _batchMode) return;
        _batchTexture = texture;
        _batchMode = mode;
        _drawCalls++;
    }

    /// <summary>The GL layer drew its batch (a clip change, the end of a frame): the next geometry starts a new one.</summary>
    void Flushed() => _batchTexture = uint.MaxValue;

    readonly Stack<(int X, int Y, int W, int H)> _clips = new();

    /// <summary>Opens a clip (screen pixels from the bottom-left), cut to the clip already open.</summary>
    void PushClip(in DrawCommand c, int h)
    {
        var t = c.Transform;
        int x0 = (int)MathF.Round(t.M31), y0 = (int)MathF.Round(t.M32);
        int x1 = (int)MathF.Round(t.M31 + t.M11), y1 = (int)MathF.Round(t.M32 + t.M22);
        if (_clips.TryPeek(out var outer))
        {
            x0 = Math.Max(x0, outer.X); y0 = Math.Max(y0, outer.Y);
            x1 = Math.Min(x1, outer.X + outer.W); y1 = Math.Min(y1, outer.Y + outer.H);
        }
        var r = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _clips.Push(r);
        ApplyClip(r, h);
        Flushed();
    }

    void PopClip(int h)
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.TryPeek(out var outer)) ApplyClip(outer, h);
        else EndScissorMode();
        Flushed();
    }

    // Raylib's scissor takes the top-left corner in window pixels.
    static void ApplyClip((int X, int Y, int W, int H) r, int h) => BeginScissorMode(r.X, h - (r.Y + r.H), r.W, r.H);

    void DrawQuad(in DrawCommand c, Matrix3x2 m, uint batchTexture)
    {
        var p0 = Vector2.Transform(Vector2.Zero, m);
        var p1 = Vector2.Transform(Vector2.UnitX, m);
        var p2 = Vector2.Transform(Vector2.One, m);
        var p3 = Vector2.Transform(Vector2.UnitY, m);
        var bottom = ToRl(c.Color);
        var top = c.Gradient ? ToRl(c.ColorTop) : bottom;
        if (c.Kind == DrawKind.Sprite && c.Texture != null)
        {
            if (Upload(c.Texture) is not { } gpu) return;
            // The GPU copy keeps our row order (bottom row first), so v runs the same way as our y.
            float u0 = c.SrcX / gpu.Width, u1 = (c.SrcX + c.SrcW) / gpu.Width;
            float v0 = c.SrcY / gpu.Height, v1 = (c.SrcY + c.SrcH) / gpu.Height;
            Begin(gpu.Tex.Id);
            Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(p0.X, p0.Y);
            Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(p1.X, p1.Y);
            Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(p2.X, p2.Y);
            Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(p3.X, p3.Y);
            End();
            return;
        }
        var (u, v) = BeginShapes(batchTexture);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(p0.X, p0.Y);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(p1.X, p1.Y);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(p2.X, p2.Y);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(p3.X, p3.Y);
        End();
    }

    void Begin(uint texture)
    {
        Batch(texture, DrawMode.Quads);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
    }

    static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Starts shapes without a texture: drawn with the batch's texture at its white texel (so they stay in the
    /// batch of the atlas sprites around them), or with the default white texture when the batch has none.
    /// </summary>
    (float U, float V) BeginShapes(uint batchTexture)
    {
        if (batchTexture != 0 && _byId.TryGetValue(batchTexture, out var gpu) && gpu.HasWhite)
        {
            Begin(batchTexture);
            return (gpu.WhiteU, gpu.WhiteV);
        }
        Begin(Rlgl.GetTextureIdDefault());
        return (0.5f, 0.5f);
    }

    static void ShapeQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RColor col, float u, float v)
    {
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(d.X, d.Y);
    }

    void DrawCircleCmd(in DrawCommand c, Matrix3x2 view, float scale, uint batchTexture)
    {
        var centre = Vector2.Transform(c.Transform.Translation, view);
        float r = c.Size * scale;
        if (r <= 0f) return;
        var col = ToRl(c.Color);
        int segments = Math.Clamp((int)(r * 0.6f), 12, 96);
        float inner = c.Thickness > 0 ? MathF.Max(0, r - c.Thickness * scale) : 0f;
        if (Rlgl.CheckRenderBatchLimit(segments * 4)) Flushed();
        var (u, v) = BeginShapes(batchTexture);
        var prev = new Vector2(1, 0);
        for (int i = 1; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            if (inner > 0) ShapeQuad(centre + prev * inner, centre + prev * r, centre + dir * r, centre + dir * inner, col, u, v);
            else ShapeQuad(centre, centre + prev * r, centre + dir * r, centre + dir * r, col, u, v);
            prev = dir;
        }
        End();
    }

    void DrawLineCmd(Vector2 a, Vector2 b, float thickness, RColor col, uint batchTexture)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-4f) return;
        var n = new Vector2(-d.Y, d.X) / len * (thickness * 0.5f);
        var (u, v) = BeginShapes(batchTexture);
        ShapeQuad(a + n, b + n, b - n, a - n, col, u, v);
        End();
    }

    void DrawPolygonCmd(in DrawCommand c, Matrix3x2 view, uint batchTexture)
    {
        if (c.Points == null || c.PointCount < 3) return;
        var col = ToRl(c.Color);
        if (Rlgl.CheckRenderBatchLimit(c.PointCount * 4)) Flushed();
        var (u, v) = BeginShapes(batchTexture);
        var a = Vector2.Transform(c.Points[0], view);
        for (int t = 1; t + 1 < c.PointCount; t++)
        {
            var b = Vector2.Transform(c.Points[t], view);
            var d = Vector2.Transform(c.Points[t + 1], view);
            ShapeQuad(a, b, d, d, col, u, v);
        }
        End();
    }

    void DrawTextCmd(in DrawCommand c, Matrix3x2 view)
    {
        if (string.IsNullOrEmpty(c.Text)) return;
        var m = c.Transform * view;
        var origin = Vector2.Transform(Vector2.Zero, m);
        var xAxis = Vector2.TransformNormal(Vector2.UnitX, m);
        var yAxis = Vector2.TransformNormal(Vector2.UnitY, m);
        float px = c.Size * yAxis.Length();
        if (px < 0.5f) return;
        float rotation = MathF.Atan2(xAxis.Y, xAxis.X) * 180f / MathF.PI;
        _fonts.Draw(c.Font, c.Text, origin, px, rotation, ToRl(c.Color));
    }

    // ---- textures ----

    /// <summary>
    /// The GPU copy of a texture, uploaded (or updated) when its version changed. The texture's own buffer is
    /// handed to GL as it is (pinned for the call, rows bottom-up), so nothing is converted or copied on our
    /// side; a texture that is not readable drops its memory copy afterwards. Null when there is nothing to draw
    /// (a released texture, or one whose pixels live only in another window's GPU copy).
    /// </summary>
    GpuTexture? Upload(PTexture t)
    {
        var gpu = t.BackendHandle as GpuTexture;
        if (gpu != null && gpu.Owner != this) gpu = null;
        bool current = gpu != null && t.BackendVersion == t.Version && gpu.Width == t.Width && gpu.Height == t.Height;
        if (current || t.IsReleased) return t.IsReleased ? null : gpu;
        if (!t.HasPixels)
        {
            // The pixels went to the GPU already and were dropped; a newer version cannot be shown.
            if (gpu == null && _missingLogged.Add(t.Name)) Log.Info($"Texture \"{t.Name}\" has no pixels to upload; not drawn");
            return gpu;
        }
        int w = t.Width, h = t.Height;
        if (w == 0 || h == 0) return null; // an empty image: nothing to draw
        unsafe
        {
            fixed (byte* p = t.Rgba)
            {
                if (gpu != null && gpu.Width == w && gpu.Height == h) UpdateTexture(gpu.Tex, p);
                else
                {
                    if (gpu != null) { UnloadTexture(gpu.Tex); _byId.Remove(gpu.Tex.Id); var stale = gpu; _textures.RemoveAll(e => e.Gpu == stale); }
                    var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    gpu = new GpuTexture { Tex = LoadTextureFromImage(img), Width = w, Height = h, Owner = this };
                    SetTextureFilter(gpu.Tex, TextureFilter.Bilinear);
                    SetTextureWrap(gpu.Tex, TextureWrap.Clamp); // edges must not bleed into the opposite side
                    _textures.Add((new WeakReference<PTexture>(t), gpu));
                }
            }
        }
        if (t.WhiteTexel is { } white)
        {
            gpu.HasWhite = true;
            gpu.WhiteU = white.X / w;
            gpu.WhiteV = white.Y / h;
        }
        else gpu.HasWhite = false;
        _byId[gpu.Tex.Id] = gpu;
        t.BackendHandle = gpu;
        t.BackendVersion = t.Version;
        t.Uploaded();
        return gpu;
    }

    readonly HashSet<string> _missingLogged = new();

    /// <summary>
    /// Paints the atlases' waiting pictures and uploads them: a page with no memory copy yet gets an empty GPU
    /// texture of its size and each picture is written into it as it is painted, so the page's pixels never exist
    /// in our memory (nothing to allocate, nothing to collect); other pages are painted into their buffers and
    /// uploaded as usual when drawn.
    /// </summary>
    void PaintPictures()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var pages = SpriteAtlas.CompletePending(_writePicture ??= WritePicture);
        foreach (var page in pages)
            if (page.BackendHandle is GpuTexture gpu && gpu.Owner == this)
            {
                page.BackendVersion = page.Version;
                page.Uploaded();
            }
        _stats?.Painted(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }

    SpriteAtlas.PictureWriter? _writePicture;

    unsafe void WritePicture(PTexture page, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (page.BackendHandle is not GpuTexture gpu || gpu.Owner != this || gpu.Width != page.Width || gpu.Height != page.Height)
        {
            uint id = Rlgl.LoadTexture(null, page.Width, page.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            gpu = new GpuTexture
            {
                Tex = new Raylib_cs.Texture2D { Id = id, Width = page.Width, Height = page.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                Width = page.Width, Height = page.Height, Owner = this,
            };
            SetTextureFilter(gpu.Tex, TextureFilter.Bilinear);
            SetTextureWrap(gpu.Tex, TextureWrap.Clamp);
            if (page.WhiteTexel is { } white) { gpu.HasWhite = true; gpu.WhiteU = white.X / page.Width; gpu.WhiteV = white.Y / page.Height; }
            _textures.Add((new WeakReference<PTexture>(page), gpu));
            _byId[id] = gpu;
            page.BackendHandle = gpu;
        }
        // Rows from the bottom, as the texture keeps them.
        fixed (byte* p = rgba) UpdateTextureRec(gpu.Tex, new Rectangle(x, y, width, height), p);
    }

    /// <summary>Frees the GPU copies of textures the game no longer holds.</summary>
    void CollectTextures()
    {
        _releasesSeen = PTexture.ReleaseCount;
        for (int i = _textures.Count - 1; i >= 0; i--)
            if (!_textures[i].Owner.TryGetTarget(out var owner) || owner.IsReleased)
            {
                _byId.Remove(_textures[i].Gpu.Tex.Id);
                UnloadTexture(_textures[i].Gpu.Tex);
                _textures.RemoveAt(i);
            }
    }

    // ---- screenshots and read-back ----

    void SaveScreenshots()
    {
        var tex = ReadBackBuffer();
        foreach (var path in _pendingShots)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllBytes(path, tex.EncodeToPNG());
                Log.Info($"Screenshot saved: {path}");
            }
            catch (Exception ex) { Log.Info($"Screenshot {path} failed: {ex.Message}"); }
        }
        _pendingShots.Clear();
    }

    /// <summary>The frame drawn so far (call between BeginDrawing and EndDrawing), bottom-up.</summary>
    unsafe PTexture ReadBackBuffer()
    {
        Rlgl.DrawRenderBatchActive();
        var img = LoadImageFromScreen();
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var tex = new PTexture(img.Width, img.Height, CopyImage(img, flip: true));
            tex.Apply();
            return tex;
        }
        finally { UnloadImage(img); }
    }

    /// <summary>An RGBA image's rows as a new buffer, bottom row first.</summary>
    static unsafe byte[] CopyImage(Raylib_cs.Image img, bool flip)
    {
        int w = img.Width, h = img.Height, stride = w * 4;
        var dst = new byte[stride * h];
        var src = new ReadOnlySpan<byte>((byte*)img.Data, stride * h);
        for (int y = 0; y < h; y++)
            src.Slice((flip ? h - 1 - y : y) * stride, stride).CopyTo(dst.AsSpan(y * stride, stride));
        return dst;
    }

    /// <summary>
    /// Screen read-back at the end of a frame, before it is presented: the frame's draw list is rendered into an
    /// offscreen target of the window's size and read from there.
    /// </summary>
    public unsafe byte[]? ReadScreen(out int width, out int height)
    {
        width = Math.Max(1, GetScreenWidth());
        height = Math.Max(1, GetScreenHeight());
        if (_offscreen.Id == 0 || _offscreen.Texture.Width != width || _offscreen.Texture.Height != height)
        {
            if (_offscreen.Id != 0) UnloadRenderTexture(_offscreen);
            _offscreen = LoadRenderTexture(width, height);
        }
        var list = Graphics.CurrentDrawList;
        PrepareText(list);
        BeginTextureMode(_offscreen);
        DrawFrame(list, width, height);
        EndTextureMode();
        var img = LoadImageFromTexture(_offscreen.Texture);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            width = img.Width; height = img.Height;
            // A render target's rows come back bottom-up already.
            return CopyImage(img, flip: false);
        }
        finally { UnloadImage(img); }
    }

    /// <summary>The GPU textures the window holds now: ours by name, and the glyph atlases of the fonts (the memory benchmark's breakdown).</summary>
    public List<(string Name, int Width, int Height, int BytesPerPixel)> TextureCensus()
    {
        var list = new List<(string, int, int, int)>();
        foreach (var (owner, gpu) in _textures)
            list.Add((owner.TryGetTarget(out var t) ? t.Name ?? "texture" : "texture (let go)", gpu.Width, gpu.Height, 4));
        list.AddRange(_fonts.TextureCensus());
        return list;
    }

    public void Shutdown()
    {
        if (_closed) return;
        _closed = true;
        if (_stats != null)
        {
            long bytes = 0;
            foreach (var (_, gpu) in _textures) bytes += (long)gpu.Width * gpu.Height * 4;
            _stats.GpuTextureMB = bytes / 1048576.0;
            _stats.GpuTextureCount = _textures.Count;
        }
        if (ReferenceEquals(ScreenCapture.Reader, this)) ScreenCapture.Reader = new SoftwareScreenReader();
        if (TextMetrics.Measurer is RaylibTextMeasurer) TextMetrics.Measurer = new ApproximateTextMeasurer();
        foreach (var (_, gpu) in _textures) UnloadTexture(gpu.Tex);
        _textures.Clear();
        if (_offscreen.Id != 0) UnloadRenderTexture(_offscreen);
        _fonts.Dispose();
        CloseWindow();
        _stats?.Write();
    }

    public void Dispose() => Shutdown();
}
