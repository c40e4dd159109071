using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The menu's line that tells the player their progress is not being saved (a read-only data folder, another copy
/// of the game on the same folder, a settings file that cannot be opened, a save that failed and is retried); hidden
/// while progress is saved.
/// </summary>
public sealed class StorageNotice : Behaviour
{
    /// <summary>The label that carries the notice.</summary>
    public Text? label;

    string? _shown;

    protected override void Awake() => Refresh();

    // A save can fail (and land again) while the menu is up.
    protected override void Update()
    {
        if (StoredSettings.Notice != _shown) Refresh();
    }

    /// <summary>Shows the store's current notice, or hides the line when there is none.</summary>
    public void Refresh()
    {
        var notice = StoredSettings.Notice;
        _shown = notice;
        // The bar stays live (hidden) so that it sees a notice come and go.
        if (label != null && label.IsAlive)
        {
            label.Value = notice ?? "";
            label.GameObject.SetActive(notice != null);
        }
        if (GetComponent<Image>() is { } bar) bar.Enabled = notice != null;
    }
}
