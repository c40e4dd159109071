using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// One action's row on the sound and keys page: its button shows the keys bound to it; a click waits for the next
/// key, which becomes the action's keyboard key (its gamepad buttons stay). Esc cancels the wait.
/// </summary>
public sealed class KeyBindingButton : Behaviour
{
    public GameAction action;
    public Text? label;

    static KeyBindingButton? _listening;
    static readonly Key[] AllKeys = Enum.GetValues<Key>();
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(KeyBindingButton), () => _listening = null);

    public bool IsListening => ReferenceEquals(_listening, this);

    protected override void OnEnable() => Show();

    protected override void OnDisable()
    {
        if (IsListening) StopListening();
    }

    /// <summary>The button's click: wait for a key.</summary>
    public void Listen()
    {
        if (_listening != null && _listening != this) _listening.StopListening();
        _listening = this;
        KeyShortcut.Suspended = true;
        if (label != null) label.Value = ExtraTexts.Get("pressKey", "Press a key… (Esc cancels)");
    }

    void StopListening()
    {
        _listening = null;
        KeyShortcut.Suspended = false;
        // The key that ended the wait must not also act as a command in this frame.
        KeyShortcut.SuspendedThroughFrame = Time.FrameCount;
        Show();
    }

    protected override void Update()
    {
        if (!IsListening) return;
        foreach (var key in AllKeys)
        {
            if (key == Key.None || !Input.GetKeyDown(key)) continue;
            // A click on the button itself is the mouse, not a key; the wait goes on until a key.
            if (key == Key.Escape) { StopListening(); return; }
            if (IsPad(key)) continue;
            var keys = new List<Key> { key };
            keys.AddRange(GameBindings.For(action).Where(IsPad));
            GameBindings.Set(action, keys.ToArray());
            StopListening();
            return;
        }
    }

    static bool IsPad(Key k) => k >= Key.PadA;

    public void Show()
    {
        if (label == null) return;
        label.Value = string.Join(", ", GameBindings.For(action).Select(Short));
    }

    /// <summary>A key's name as the page shows it ("RT" for the right trigger).</summary>
    public static string Short(Key k) => k switch
    {
        Key.PadRightTrigger => "RT", Key.PadLeftTrigger => "LT", Key.PadRightShoulder => "RB", Key.PadLeftShoulder => "LB",
        Key.PadStart => "Start", Key.PadBack => "Select",
        Key.PadUp => ExtraTexts.Get("keyPad", "Pad") + " " + ExtraTexts.Get("keyUp", "Up"),
        Key.PadDown => ExtraTexts.Get("keyPad", "Pad") + " " + ExtraTexts.Get("keyDown", "Down"),
        Key.PadLeft => ExtraTexts.Get("keyPad", "Pad") + " " + ExtraTexts.Get("keyLeft", "Left"),
        Key.PadRight => ExtraTexts.Get("keyPad", "Pad") + " " + ExtraTexts.Get("keyRight", "Right"),
        >= Key.PadA and <= Key.PadRight => ExtraTexts.Get("keyPad", "Pad") + " " + k.ToString()[3..],
        Key.Right => ExtraTexts.Get("keyRight", "Right"),
        Key.Left => ExtraTexts.Get("keyLeft", "Left"),
        Key.Up => ExtraTexts.Get("keyUp", "Up"),
        Key.Down => ExtraTexts.Get("keyDown", "Down"),
        Key.Space => ExtraTexts.Get("keySpace", "Space"),
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Escape => "Esc",
        _ => k.ToString(),
    };
}
