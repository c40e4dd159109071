using System.Numerics;

namespace Bonecrash.Platform;

/// <summary>
/// The 3-vector as files of the .NET binary format name it. The game holds <see cref="Vector3"/> in memory;
/// streams carry this class of the engine library instead ("Bonecrash.Platform.StoredVector3" in
/// "Bonecrash.Platform, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", members "x", "y", "z", each a
/// 32-bit float), so that a file names one fixed class whatever the runtime calls its vectors.
/// </summary>
[Serializable]
public struct StoredVector3
{
    public const string ClassName = "Bonecrash.Platform.StoredVector3";
    /// <summary>The identity string of the engine library in stored files; the same in every build.</summary>
    public const string LibraryName = "Bonecrash.Platform, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public float x;
    public float y;
    public float z;

    public StoredVector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public static implicit operator Vector3(StoredVector3 v) => new(v.x, v.y, v.z);
    public static implicit operator StoredVector3(Vector3 v) => new(v.X, v.Y, v.Z);
}
