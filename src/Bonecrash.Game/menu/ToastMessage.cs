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
        if (label != null && label.IsAlive) label.Value = Fit(label, LastText);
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

    /// <summary>
    /// The text as it fits the label's box: at the label's own size or smaller down to its best-fit minimum, and
    /// when even that is too much, with the middle of its longest word (a file path) and then of the whole text
    /// left out behind an ellipsis, so a notice never runs off its panel.
    /// </summary>
    public static string Fit(Text label, string text)
    {
        label.Value = text;
        if (Fits(label)) return text;
        int start = 0, length = 0;
        for (int i = 0, s = 0; i <= text.Length; i++)
            if (i == text.Length || char.IsWhiteSpace(text[i]))
            {
                if (i - s > length) { start = s; length = i - s; }
                s = i + 1;
            }
        string? best = Shortened(label, text, start, length);
        return best ?? Shortened(label, text, 0, text.Length) ?? "…";
    }

    /// <summary>The longest form of the text with the middle of text[start, start + length) cut that fits, or null.</summary>
    static string? Shortened(Text label, string text, int start, int length)
    {
        string With(int keep)
        {
            int head = (keep + 1) / 2, tail = keep - head;
            return text[..(start + head)] + "…" + text[(start + length - tail)..];
        }
        int lo = 0, hi = length - 1;
        label.Value = With(lo);
        if (!Fits(label)) return null;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            label.Value = With(mid);
            if (Fits(label)) lo = mid; else hi = mid - 1;
        }
        label.Value = With(lo);
        return label.Value;
    }

    static bool Fits(Text label)
    {
        var r = label.RectTransform.Rect;
        var lines = label.Lines;
        int size = label.UsedFontSize;
        if (lines.Count * size * label.LineSpacing > r.Height + 0.5f) return false;
        foreach (var line in lines)
            if (TextMetrics.Measure(label.Font, line, size).X > r.Width + 0.5f) return false;
        return true;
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

