using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// One colour of the bone colour panel. Its palette index is its position among its siblings; it shows the colour,
/// hides its price tag once the colour is bought and marks the colour in use with slot 9 of the language table.
/// </summary>
public sealed class ItemColorBoneZivuvido : Behaviour
{
    /// <summary>Slot of the "USING" text.</summary>
    public const int UsingSlot = 9;

    public Text? txtUsed;
    /// <summary>The price tag.</summary>
    public GameObject? price;
    public Image? iconBone;
    /// <summary>The palette index: the position among the siblings.</summary>
    public int index;

    protected override void Start() => UpdateView();

    public void UpdateView()
    {
        var menu = GameObject.FindObjectOfType<MenuDetails>();
        var colors = menu?.boneColor;
        index = Transform.GetSiblingIndex();
        if (colors == null || (uint)index >= (uint)colors.colorsBone.Length) return;

        var colour = colors.colorsBone[index];
        if (txtUsed != null && txtUsed.IsAlive)
        {
            if (!BoneColorController.Same(colors.currentColor, colour)) txtUsed.Value = "";
            else if (LanguageController1.Slot(UsingSlot) is { } used) txtUsed.Value = used;
        }
        if (colors.IsUnlocked(index) && price != null && !price.IsDestroyed) price.SetActive(false);
        if (iconBone != null && iconBone.IsAlive) iconBone.Color = colour;
    }
}
