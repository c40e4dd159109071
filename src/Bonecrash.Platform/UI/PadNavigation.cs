using System.Numerics;

namespace Bonecrash.Platform;

/// <summary>
/// Menus with a gamepad: the D-pad moves a highlight to the nearest reachable button in its direction and A presses
/// it. A button counts as reachable when a tap on its centre would reach it (nothing drawn over it, such as an open
/// dialog); so the highlight never wanders under a dialog. The mouse takes over again as soon as it moves.
/// </summary>
public sealed class PadNavigation : IEngineSystem
{
    public int Order => -40;

    Button? _current;
    Vector2 _lastMouse;
    readonly List<RaycastResult> _hits = new();
    readonly List<Button> _candidates = new();

    /// <summary>The button the pad's highlight is on (null when the pad is not in use).</summary>
    public Button? Current => _current is { IsAlive: true } b && b.IsActiveAndEnabled ? b : null;

    public void OnFrameStart()
    {
        var mouse = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        if (mouse != _lastMouse) { _lastMouse = mouse; Leave(); }

        Vector2 dir = Input.GetKeyDown(Key.PadUp) ? Vector2.UnitY
            : Input.GetKeyDown(Key.PadDown) ? -Vector2.UnitY
            : Input.GetKeyDown(Key.PadLeft) ? -Vector2.UnitX
            : Input.GetKeyDown(Key.PadRight) ? Vector2.UnitX : Vector2.Zero;
        if (dir != Vector2.Zero) Move(dir);
        // A: presses the highlighted button (when none is highlighted, A is left to the shortcuts).
        if (Input.GetKeyDown(Key.PadA) && Current is { } b && Reachable(b) && b.IsInteractable())
        {
            KeyShortcut.Claim(Key.PadA);
            b.OnClick.Invoke();
        }
    }

    void Move(Vector2 dir)
    {
        Collect();
        if (_candidates.Count == 0) { Leave(); return; }
        var from = Current != null && Reachable(Current) ? Centre(Current) : (Vector2?)null;
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _candidates)
        {
            if (b == Current) continue;
            var c = Centre(b);
            if (from == null)
            {
                // Nothing highlighted yet: start at the top-left-most button.
                float s = -c.Y * 10000f + c.X;
                if (s < bestScore) { bestScore = s; best = b; }
                continue;
            }
            var d = c - from.Value;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best != null) Highlight(best);
    }

    void Collect()
    {
        _candidates.Clear();
        foreach (var b in GameObject.FindObjectsOfType<Button>())
            if (b.IsActiveAndEnabled && b.IsInteractable() && Reachable(b)) _candidates.Add(b);
    }

    bool Reachable(Button b)
    {
        EventSystem.RaycastAll(Centre(b), _hits);
        if (_hits.Count == 0) return false;
        var top = _hits[0].GameObject;
        for (var t = top?.Transform; t != null; t = t.Parent)
            if (t.GameObject == b.GameObject) return true;
        return false;
    }

    static Vector2 Centre(Button b)
    {
        var r = RectTransform.Of(b.GameObject).ScreenRect;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    void Highlight(Button b)
    {
        Leave();
        _current = b;
        b.SetPadHighlight(true);
    }

    void Leave()
    {
        if (_current is { IsAlive: true } old) old.SetPadHighlight(false);
        _current = null;
    }

    public void OnSceneUnloaded(Scene scene) => _current = null;
}
