using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// Short notices at the bottom of the screen ("Not Enough Coins!"): the text fades in, stays and fades out over
/// about two seconds of real time, so it also shows while the game is paused.
/// </summary>
public sealed class ToastMessage : Behaviour
{
    /// <summary>The live toast of the loaded scene.</summary>
    public static ToastMessage? Instance;
    // Whether the player was told that a save failed (told once per failure, again after a save has landed).
    static bool _saveFailureTold;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(ToastMessage), () => { Instance = null; _saveFailureTold = false; });

    /// <summary>The notice panel, shown while a notice is up.</summary>
    public GameObject? panel;
    /// <summary>The notice text.</summary>
    public Text? label;
    /// <summary>Fades the panel; optional.</summary>
    public CanvasGroup? group;
    /// <summary>Real seconds a notice lasts, fades included.</summary>
    public float duration = 2f;

    /// <summary>The last text shown, and how many notices were shown.</summary>
    public string LastText { get; private set; } = "";
    public int ShownCount { get; private set; }

    float _left;

    protected override void Awake()
    {
        if (Instance == null || !Instance.IsAlive) Instance = this;
        if (panel != null) panel.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the text as a short notice.</summary>
    public void showToastOnUiThread(string text)
    {
        LastText = text ?? "";
        ShownCount++;
        if (label != null && label.IsAlive) label.Value = LastText;
        if (panel != null && !panel.IsDestroyed) panel.SetActive(true);
        _left = duration;
        Apply();
    }

    /// <summary>Shows the text as a short notice; on phones only where the platform has toasts, here always.</summary>
    public void ShowToastMessage(string text) => showToastOnUiThread(text);

    /// <summary>Whether a notice is up.</summary>
    public bool IsShowing => _left > 0f;

    protected override void Update()
    {
        if (Instance == this) TellSaveFailure();
        if (_left <= 0f) return;
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            _left = 0f;
            if (panel != null && !panel.IsDestroyed) panel.SetActive(false);
        }
        Apply();
    }

    // A save that did not reach the disk keeps its changes in memory and retries; the player hears of it once.
    void TellSaveFailure()
    {
        bool failing = StoredSettings.Notice == StorageNotices.SaveFailed;
        if (failing && !_saveFailureTold) showToastOnUiThread(StorageNotices.SaveFailed);
        _saveFailureTold = failing;
    }

    void Apply()
    {
        if (group == null || !group.IsAlive) return;
        // Fade in over the first quarter second and out over the last half second.
        float shown = duration - _left;
        float a = Math.Min(1f, shown / 0.25f);
        a = Math.Min(a, _left / 0.5f);
        group.Alpha = Math.Clamp(a, 0f, 1f);
    }
}

