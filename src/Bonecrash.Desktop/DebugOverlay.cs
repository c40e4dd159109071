/*
 * Draws a statistics panel over the finished interface while it is switched on. OnFrameStart flips
 * visibility and the physics outlines together; OnRender sums frame times and rewrites the text
 * lines about four times a second, so the numbers stay readable. The lines are kept between
 * refreshes and drawn each visible frame.
 */
using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Desktop;

/// <summary>F3 shows frame rate, frame time and object counts in the top-left corner, and the physics outlines.</summary>
public sealed class DebugOverlaySystem : IEngineSystem
{
    public int Order => 2000; // over the interface
    public bool Visible { get; set; }
    string[] _lines = { "", "", "" };
    double _acc;
    int _frames;
    float _worstMs;

    public void OnFrameStart()
    {
        if (!Input.GetKeyDown(Key.F3)) return;
        Visible = !Visible;
        PhysicsDebugView.Enabled = Visible;
    }

    public void OnRender()
    {
        if (!Visible) return;
        PhysicsDebugView.Emit(Graphics.CurrentDrawList);
        // Unscaled time keeps the frame rate right when the game is slowed or paused.
        float dt = Time.UnscaledDeltaTime;
        _acc += dt;
        _frames++;
        _worstMs = MathF.Max(_worstMs, dt * 1000f);
        // 15 frames in 0.25 s read as 60 FPS. The empty first line forces a refresh on the first
        // visible frame.
        if (_acc >= 0.25 || _lines[0].Length == 0)
        {
            double fps = _frames / Math.Max(_acc, 1e-6);
            int objects = Runtime.Current.AllObjects(false).Count();
            var rs = RenderSystem.Active;
            _lines[0] = FormattableString.Invariant($"FPS {fps:0}   frame {1000.0 / Math.Max(fps, 1e-6):0.0} ms (worst {_worstMs:0.0})");
            _lines[1] = FormattableString.Invariant($"objects {objects}   renderers {rs?.RendererCount ?? 0} ({rs?.VisibleCount ?? 0} in view)");
            _lines[2] = FormattableString.Invariant($"draw commands {Graphics.CurrentDrawList.Count}   time scale {Time.TimeScale:0.##}");
            _acc = 0; _frames = 0; _worstMs = 0;
        }
        var list = Graphics.CurrentDrawList;
        float size = 18f, pad = 6f;
        float top = Screen.Height - pad;
        // Three lines of 22 plus two pads make a panel 78 high, ending exactly at the top edge.
        list.Rect(DrawSpace.Screen, 0, top - _lines.Length * (size + 4) - pad, 520, _lines.Length * (size + 4) + 2 * pad, new Color(0, 0, 0, 0.6f));
        for (int i = 0; i < _lines.Length; i++)
            list.Text(DrawSpace.Screen, _lines[i], null, size, Matrix3x2.CreateTranslation(pad * 2, top - (i + 1) * (size + 4)), Color.White);
    }
}
