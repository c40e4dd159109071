using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// A part in the vehicle editor's workspace: a body panel or a wheel. Every part template carries one, with its
/// <see cref="itemType"/> set (and, for wheels, the <see cref="multiplier"/> between the radius slider and the
/// wheel's scale). A rebuilt vehicle drops it (<see cref="Deserialization.ClearScripts"/>).
/// </summary>
public sealed partial class ItemEditorCarZivuvido : Behaviour
{
    public enum ItemType { Bodywork = 0, wheel = 1 }

    /// <summary>Part position minus the pointer's world point, taken at a press.</summary>
    public Vector3 offset;
    /// <summary>Radius slider value × multiplier = the wheel's scale; 1 unless the template says otherwise.</summary>
    public float multiplier = 1f;
    /// <summary>A temporary collider of the part, when its template has one.</summary>
    public BoxCollider? tempCollider;
    /// <summary>The part's sprite colour before any highlight.</summary>
    public Color oldColor = Color.White;
    public ItemType itemType;
}
