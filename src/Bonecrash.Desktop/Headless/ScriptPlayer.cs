using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Desktop;

/// <summary>
/// Plays a script of inputs into a running game: each step at its second of play (unscaled time), through the
/// same input state the devices fill, so the game cannot tell a script from a player. Used by the headless mode
/// and by the window's <c>--script</c>.
/// </summary>
public sealed class ScriptPlayer
{
    readonly GameHost _host;
    readonly List<ScriptStep> _steps;
    int _next;
    readonly List<Action> _nextFrame = new();
    // Held inputs are put back every frame: in the window the real devices are read before the script plays.
    readonly HashSet<Key> _heldKeys = new();
    Vector2? _heldPointer;
    // The pointer gesture in progress: pressed at its start, moved along the line, released one frame after the end.
    ScriptStep? _drag;
    bool _dragEnded;

    public ScriptPlayer(GameHost host, List<ScriptStep> steps)
    {
        _host = host;
        _steps = steps;
        host.BeforeFrame += _ => Feed();
    }

    void Feed()
    {
        // Taps and key presses from the last frame end now: one frame down, then up.
        foreach (var a in _nextFrame) a();
        _nextFrame.Clear();

        // The host's own time: it goes on while a replay holds its picture.
        double now = _host.HostSeconds;
        var input = _host.Input;
        foreach (var k in _heldKeys) if (!Input.GetKey(k)) input.SetKey(k, true);
        if (_heldPointer is { } hp && !Input.GetMouseButton(0)) input.SetMouse(hp, true);
        MoveDrag(now);
        while (_next < _steps.Count && _steps[_next].At <= now + 1e-9)
        {
            var step = _steps[_next++];
            switch (step.Action)
            {
                case ScriptAction.Hold:
                    if (PedalKey(step.Target) is { } hk) { input.SetKey(hk, true); _heldKeys.Add(hk); }
                    else if (ScreenPointOf(step.Target) is { } p) { input.SetMouse(p, true); _heldPointer = p; }
                    else Log.Info($"script: no object \"{step.Target}\" to hold");
                    break;
                case ScriptAction.Release:
                    if (PedalKey(step.Target) is { } rk) { input.SetKey(rk, false); _heldKeys.Remove(rk); }
                    else { input.SetMouse(input.MousePosition, false); _heldPointer = null; }
                    break;
                case ScriptAction.Tap:
                    if (ScreenPointOf(step.Target) is { } tp) Tap(tp);
                    else Log.Info($"script: no object \"{step.Target}\" to tap");
                    break;
                case ScriptAction.TapScreen:
                    Tap(new Vector2(step.X, step.Y));
                    break;
                case ScriptAction.PickCustom:
                    CustomVehicleReport.Pick(step.Target);
                    break;
                case ScriptAction.Key:
                    if (KeyNamed(step.Target) is { } key)
                    {
                        input.SetKey(key, true);
                        ReleaseNextFrame(key);
                    }
                    else Log.Info($"script: unknown key \"{step.Target}\"");
                    break;
                case ScriptAction.Drag:
                    _drag = step;
                    _dragEnded = false;
                    _heldPointer = null;
                    input.SetMouse(new Vector2(step.X, step.Y), true);
                    break;
                case ScriptAction.Type:
                    foreach (var c in step.Target) input.Type(c);
                    break;
                case ScriptAction.Focus:
                    input.WindowFocused = step.Target == "true";
                    break;
                case ScriptAction.Seek:
                    if (Bonecrash.Game.ReplayPlayer.Active is { IsAlive: true } replay) replay.Seek(step.Over);
                    else Log.Info("script: no replay to seek in");
                    break;
            }
        }
    }

    void MoveDrag(double now)
    {
        if (_drag is not { } d) return;
        var input = _host.Input;
        var end = new Vector2(d.X2, d.Y2);
        if (_dragEnded)
        {
            input.SetMouse(end, false);
            _drag = null;
            return;
        }
        double k = d.Over <= 0 ? 1 : Math.Clamp((now - d.At) / d.Over, 0, 1);
        var at = Vector2.Lerp(new Vector2(d.X, d.Y), end, (float)k);
        // In the window the mouse was read just before: the gesture keeps its button down all the way.
        input.HoldMouse(at);
        if (k >= 1) _dragEnded = true;
    }

    /// <summary>A key by its name ("F", "F9", "Left"); a single digit is its number key ("0" is Alpha0).</summary>
    public static Key? KeyNamed(string name)
    {
        if (name.Length == 1 && char.IsDigit(name[0])) name = "Alpha" + name;
        if (name.All(char.IsDigit)) return null; // a bare number is no key name
        return Enum.TryParse<Key>(name, true, out var key) && key != Key.None ? key : null;
    }

    // Its own method: a lambda over the frame's locals in Feed would cost an allocation on every frame.
    void ReleaseNextFrame(Key key)
    {
        var input = _host.Input;
        _nextFrame.Add(() => input.SetKey(key, false));
    }

    void Tap(Vector2 at)
    {
        var input = _host.Input;
        input.SetMouse(at, true);
        _nextFrame.Add(() => input.SetMouse(at, false));
    }

    static Key? PedalKey(string name) => name switch
    {
        "gas" => Key.Right,
        "brake" => Key.Left,
        _ => null,
    };

    /// <summary>The centre of an active interface object, in screen pixels from the bottom-left.</summary>
    static Vector2? ScreenPointOf(string name)
    {
        var go = GameObject.Find(name);
        if (go == null) return null;
        Canvas.ForceUpdateCanvases();
        var r = RectTransform.Of(go).ScreenRect;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }
}
