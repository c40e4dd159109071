using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// On a part template: moves a freshly created part with the pointer until its first drop. A rebuilt vehicle
/// drops it (<see cref="Deserialization.ClearScripts"/>).
/// </summary>
public sealed partial class PostDragCreated : Behaviour
{
    public Vector3 offset;
    public bool isDrag;
}
