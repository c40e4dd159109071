namespace Bonecrash.Platform;

/// <summary>
/// Lets keys press a button: while the button is on screen and usable, any of <see cref="keys"/> runs its click.
/// When several shortcuts on screen share a key, the one with the highest <see cref="priority"/> wins (a dialog over
/// the panel that opened it), later ones first among equals; so Esc closes the topmost thing only.
/// </summary>
public sealed class KeyShortcut : Behaviour
{
    public Key[] keys = Array.Empty<Key>();
    public int priority;

    static readonly List<KeyShortcut> Live = new();
    static int _resolvedFrame = -1;
    static readonly List<Key> Handled = new();
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(KeyShortcut), () => { Live.Clear(); _resolvedFrame = -1; Suspended = false; SuspendedThroughFrame = -1; Modal = null; });

    Button? _button;

    /// <summary>No shortcut acts while set (a key is being bound: the key pressed is the new binding, not a command).</summary>
    public static bool Suspended { get; set; }
    /// <summary>
    /// While set and active (a full-screen panel such as an ad covers the screen), only the shortcuts inside it act:
    /// the keys of what lies under it (restart, pause) do nothing.
    /// </summary>
    public static GameObject? Modal { get; set; }
    /// <summary>Shortcuts also rest up to this frame (the frame whose key ended a wait for a binding).</summary>
    public static int SuspendedThroughFrame { get; set; } = -1;

    static Key _claimed;
    static int _claimedFrame = -1;

    /// <summary>Something else (the gamepad's menu highlight) used this key in this frame: no shortcut acts on it.</summary>
    public static void Claim(Key key)
    {
        _claimed = key;
        _claimedFrame = Time.FrameCount;
    }

    protected internal override void OnEnable() { if (!Live.Contains(this)) Live.Add(this); }
    protected internal override void OnDisable() => Live.Remove(this);

    protected internal override void Update()
    {
        // The first shortcut to run in a frame settles every key pressed in it.
        if (_resolvedFrame == Time.FrameCount) return;
        _resolvedFrame = Time.FrameCount;
        ResolveFrame();
    }

    static void ResolveFrame()
    {
        if (Live.Count == 0 || Suspended || Time.FrameCount <= SuspendedThroughFrame) return;
        var handled = Handled;
        handled.Clear();
        for (int i = 0; i < Live.Count; i++)
            foreach (var k in Live[i].keys)
            {
                if (handled.Contains(k) || !Input.GetKeyDown(k)) continue;
                if (k == _claimed && _claimedFrame == Time.FrameCount) continue;
                handled.Add(k);
                Winner(k)?.Press();
            }
    }

    static KeyShortcut? Winner(Key key)
    {
        KeyShortcut? best = null;
        for (int i = 0; i < Live.Count; i++)
        {
            var s = Live[i];
            if (!s.IsAlive || !s.GameObject.ActiveInHierarchy || Array.IndexOf(s.keys, key) < 0 || !s.Usable()) continue;
            if (Modal is { IsDestroyed: false } modal && modal.ActiveInHierarchy && !s.Transform.IsChildOf(modal.Transform)) continue;
            if (best == null || s.priority >= best.priority) best = s;
        }
        return best;
    }

    bool Usable()
    {
        _button ??= GetComponent<Button>();
        return _button != null && _button.IsActiveAndEnabled && _button.IsInteractable();
    }

    void Press() => _button?.OnClick.Invoke();
}
