using System.Numerics;

// The record lives outside the game's namespace on purpose: vehicle files name its classes without a namespace
// ("SerializableCar", "SerializableCar+Wheel"), and these are then exactly the names of the types.

/// <summary>
/// A custom vehicle as it is stored: the base body panel, the further panels placed relative to it, the wheels
/// placed relative to the vehicle root, the trigger box, a thumbnail size hint and the gears it cost. No physics
/// values: the rebuild makes joints, masses and sounds from fixed rules. The field order is the member order of
/// the vehicle file.
/// </summary>
[Serializable]
public class SerializableCar
{
    /// <summary>Local position of the base panel under the vehicle root.</summary>
    public Vector3 positionRoot;
    /// <summary>Template name (and content path) of the base panel, without "(Clone)".</summary>
    public string? nameRoot;
    public Vector3 scaleRoot;
    /// <summary>The other body panels, in the order of the base's children from child 1 on.</summary>
    public List<Bodywork> bodyworks = new();
    /// <summary>The wheels, in the order of the vehicle root's children from child 1 on.</summary>
    public List<Wheel> wheels = new();
    /// <summary>The vehicle's title, trimmed; it names the vehicle file and the thumbnail.</summary>
    public string name = "";
    public TextureSize textureSize;
    public EmptyForTrigger emptyForTrigger;
    /// <summary>Gears spent on building it (one per part placed).</summary>
    public int gears;

    /// <summary>An empty record, filled field by field (the file reader uses it).</summary>
    public SerializableCar() { }

    public SerializableCar(Vector3 positionRoot, string? nameRoot, Vector3 scaleRoot, List<Bodywork> bodyworks, List<Wheel> wheels, string name)
    {
        this.positionRoot = positionRoot;
        this.nameRoot = nameRoot;
        this.scaleRoot = scaleRoot;
        this.bodyworks = bodyworks;
        this.wheels = wheels;
        this.name = name;
    }

    /// <summary>A body panel: placed relative to the base panel.</summary>
    [Serializable]
    public struct Bodywork
    {
        public Vector3 positionChild;
        public Vector3 scaleChild;
        public string? nameChild;

        public Bodywork(Vector3 positionChild, Vector3 scaleChild, string? nameChild)
        {
            this.positionChild = positionChild;
            this.scaleChild = scaleChild;
            this.nameChild = nameChild;
        }
    }

    /// <summary>A wheel: placed relative to the vehicle root.</summary>
    [Serializable]
    public struct Wheel
    {
        public Vector3 positionWheel;
        public Vector3 scaleWheel;
        public string? nameWheel;

        public Wheel(Vector3 positionWheel, Vector3 scaleWheel, string? nameWheel)
        {
            this.positionWheel = positionWheel;
            this.scaleWheel = scaleWheel;
            this.nameWheel = nameWheel;
        }
    }

    /// <summary>The vehicle's trigger box, relative to the base panel; the collider size is before the object's scale.</summary>
    [Serializable]
    public struct EmptyForTrigger
    {
        public Vector3 positionEmpty;
        public Vector3 scaleEmpty;
        public float colliderX;
        public float colliderY;
    }

    /// <summary>Thumbnail size hint in world units (bounds + 16, truncated); the PNG's own size wins when it is read.</summary>
    [Serializable]
    public struct TextureSize
    {
        public int width;
        public int height;
    }
}
