using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// A short notice at the bottom of the screen that fades in and out over about two seconds. Placed in the menu
/// and level scenes; the one created last is <see cref="Instance"/>. The desktop shows every notice, also the
/// ones a phone would show only on Android.
/// </summary>
public sealed class ToastMessage : Behaviour
{
    public static ToastMessage? Instance;

    /// <summary>Seconds of real time a notice stays, fades included.</summary>
    public float duration = 2.2f;
    /// <summary>Seconds of the fade at each end.</summary>
    public float fade = 0.35f;
    /// <summary>The notice's text and panel; hidden while no notice shows.</summary>
    public Text? label;
    public Graphic? panel;

    float _left;
    Color _labelColor = Color.White, _panelColor = Color.White;

    /// <summary>The notice on screen now, empty when none.</summary>
    public string Current { get; private set; } = "";

    protected override void Awake()
    {
        Instance = this;
        if (label != null) _labelColor = label.Color;
        if (panel != null) _panelColor = panel.Color;
        Apply(0f);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows a notice (posted to the interface; shown at once on the desktop).</summary>
    public void showToastOnUiThread(string text)
    {
        Current = text ?? "";
        if (label != null) label.Value = Current;
        _left = duration;
        Apply(0.01f);
        Log.Info("Toast: " + Current);
    }

    /// <summary>On a phone only Android shows this notice; the desktop shows it too.</summary>
    public void ShowToastMessage(string text) => showToastOnUiThread(text);

    /// <summary>Shows a notice on the registered toast, if the scene has one.</summary>
    public static void Show(string text)
    {
        if (Instance != null && Instance.IsAlive) Instance.ShowToastMessage(text);
        else Log.Info("Toast (no toast in the scene): " + text);
    }

    protected override void Update()
    {
        if (_left <= 0f) return;
        // Real time: notices also fade while the game is paused or the picker is open.
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f) { _left = 0f; Current = ""; Apply(0f); return; }
        float shown = duration - _left;
        Apply(Math.Clamp(Math.Min(shown, _left) / Math.Max(fade, 1e-3f), 0f, 1f));
    }

    void Apply(float alpha)
    {
        if (label != null) { label.Color = _labelColor with { a = _labelColor.a * alpha }; label.Enabled = alpha > 0f; }
        if (panel != null) { panel.Color = _panelColor with { a = _panelColor.a * alpha }; panel.Enabled = alpha > 0f; }
    }
}
