using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The menu's line that tells the player their progress is not being saved (a read-only data folder, another copy
/// of the game on the same folder, a settings file that cannot be opened); hidden while progress is saved.
/// </summary>
public sealed class StorageNotice : Behaviour
{
    /// <summary>The label that carries the notice.</summary>
    public Text? label;

    protected override void Awake() => Refresh();

    /// <summary>Shows the store's current notice, or hides the line when there is none.</summary>
    public void Refresh()
    {
        var notice = StoredSettings.Notice;
        if (label != null && label.IsAlive) label.Value = notice ?? "";
        GameObject.SetActive(notice != null);
    }
}
