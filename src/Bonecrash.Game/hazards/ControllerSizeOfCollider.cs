using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>Sizes an interface image's box collider to the image's on-screen rectangle once, then leaves the object.</summary>
public sealed class ControllerSizeOfCollider : Behaviour
{
    /// <summary>The object's box collider, sized once.</summary>
    public BoxCollider? boxCollider;

    protected override void Start()
    {
        boxCollider = GetComponent<BoxCollider>();
        var image = GetComponent<Graphic>();
        if (boxCollider == null || image == null)
            Log.Info($"Collider fitter on \"{Name}\": {(boxCollider == null ? "no box collider" : "no image")} to size");
        else
        {
            var rect = image.GetPixelAdjustedRect();
            boxCollider.Size = new Vector2(rect.Width, rect.Height);
        }
        GameObject.Destroy(this);
    }
}
