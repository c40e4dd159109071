using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>The stored blood switch and its toggle button.</summary>
public sealed class BloodOn : Behaviour
{
    public const string Key = "bloodActive";

    /// <summary>Button picture while blood is on.</summary>
    public Sprite? clrEnable;
    /// <summary>Button picture while blood is off.</summary>
    public Sprite? clrDisable;

    /// <summary>The stored switch; off when never stored (or stored as anything but a truth value).</summary>
    public static bool enable
    {
        get => StoredSettings.HasKey(Key) && StoredText.TryBool(StoredSettings.GetString(Key), out var on) && on;
        set
        {
            StoredSettings.SetString(Key, StoredText.Bool(value));
            StoredSettings.Save();
        }
    }

    protected override void Start() => ChangeColorBtn();

    /// <summary>Bound to the toggle button.</summary>
    public void OnClick()
    {
        enable = !enable;
        ChangeColorBtn();
    }

    /// <summary>Shows the picture that matches the switch.</summary>
    public void ChangeColorBtn()
    {
        var image = GetComponent<Image>();
        if (image != null) image.Sprite = enable ? clrEnable : clrDisable;
    }
}
