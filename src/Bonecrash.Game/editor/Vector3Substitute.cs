using System.Formats.Nrbf;
using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// How every 3-vector of a vehicle file is written and read: as the engine's stored vector class with three
/// 32-bit floats "x", "y" and "z". No state.
/// </summary>
public static class Vector3Substitute
{
    public static readonly NrbfLibrary Library = new(StoredVector3.LibraryName, VehicleFile.PlatformLibraryId);

    public static readonly NrbfClassLayout Layout = new(StoredVector3.ClassName, Library,
        NrbfMember.Of("x", NrbfPrimitive.Single),
        NrbfMember.Of("y", NrbfPrimitive.Single),
        NrbfMember.Of("z", NrbfPrimitive.Single));

    static readonly string[] Members = { "x", "y", "z" };

    /// <summary>The vector's three members, in order, after its record header.</summary>
    public static void GetObjectData(Vector3 obj, NrbfWriter info)
    {
        info.Single(obj.X);
        info.Single(obj.Y);
        info.Single(obj.Z);
    }

    /// <summary>A new vector from a stored vector record; throws <see cref="FormatException"/> for anything else.</summary>
    public static Vector3 SetObjectData(SerializationRecord? info)
    {
        var c = VehicleFile.Expect(info, StoredVector3.ClassName, "Bonecrash.Platform", Members);
        return new Vector3(c.GetSingle("x"), c.GetSingle("y"), c.GetSingle("z"));
    }
}
