using System.Buffers.Binary;
using System.Text;

namespace Bonecrash.Platform;

/// <summary>How a member's type is told in a class record of the .NET binary format (MS-NRBF).</summary>
public enum NrbfBinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}

/// <summary>The primitive types of the format that the game writes.</summary>
public enum NrbfPrimitive : byte
{
    Boolean = 1,
    Int32 = 8,
    Single = 11,
}

/// <summary>One member of a class layout: its name and how its type is told.</summary>
public sealed class NrbfMember
{
    public string Name { get; }
    public NrbfBinaryType Type { get; }
    public NrbfPrimitive Primitive { get; }
    /// <summary>For <see cref="NrbfBinaryType.Class"/> and <see cref="NrbfBinaryType.SystemClass"/> members: the class name.</summary>
    public string? ClassName { get; }
    /// <summary>For <see cref="NrbfBinaryType.Class"/> members: the library that defines the class.</summary>
    public NrbfLibrary? Library { get; }

    internal readonly byte[] NameUtf8;
    internal readonly byte[]? ClassNameUtf8;

    NrbfMember(string name, NrbfBinaryType type, NrbfPrimitive primitive, string? className, NrbfLibrary? library)
    {
        Name = name;
        Type = type;
        Primitive = primitive;
        ClassName = className;
        Library = library;
        NameUtf8 = Encoding.UTF8.GetBytes(name);
        ClassNameUtf8 = className == null ? null : Encoding.UTF8.GetBytes(className);
    }

    public static NrbfMember Of(string name, NrbfPrimitive primitive) => new(name, NrbfBinaryType.Primitive, primitive, null, null);
    public static NrbfMember String(string name) => new(name, NrbfBinaryType.String, 0, null, null);
    public static NrbfMember Class(string name, string className, NrbfLibrary library) => new(name, NrbfBinaryType.Class, 0, className, library);
    public static NrbfMember SystemClass(string name, string className) => new(name, NrbfBinaryType.SystemClass, 0, className, null);
}

/// <summary>A library (assembly) as a stream names it; its record id is fixed by the schema that uses it.</summary>
public sealed class NrbfLibrary
{
    public string Name { get; }
    public int Id { get; }
    internal readonly byte[] NameUtf8;

    public NrbfLibrary(string name, int id)
    {
        Name = name;
        Id = id;
        NameUtf8 = Encoding.UTF8.GetBytes(name);
    }
}

/// <summary>
/// A class as the stream describes it: name, members in order, and the library it belongs to (none for a
/// system class). The member metadata is encoded once, when the layout is made, and copied into every stream.
/// </summary>
public sealed class NrbfClassLayout
{
    public string Name { get; }
    public NrbfLibrary? Library { get; }
    public IReadOnlyList<NrbfMember> Members { get; }
    /// <summary>Name, member count, member names, type kinds and the extra type information, as they follow the object id.</summary>
    internal readonly byte[] Metadata;

    public NrbfClassLayout(string name, NrbfLibrary? library, params NrbfMember[] members)
    {
        Name = name;
        Library = library;
        Members = members;
        var w = new NrbfWriter();
        w.LengthPrefixed(name);
        w.Int32(members.Length);
        foreach (var m in members) w.LengthPrefixed(m.NameUtf8);
        foreach (var m in members) w.Byte((byte)m.Type);
        foreach (var m in members)
        {
            switch (m.Type)
            {
                case NrbfBinaryType.Primitive or NrbfBinaryType.PrimitiveArray:
                    w.Byte((byte)m.Primitive);
                    break;
                case NrbfBinaryType.SystemClass:
                    w.LengthPrefixed(m.ClassNameUtf8!);
                    break;
                case NrbfBinaryType.Class:
                    w.LengthPrefixed(m.ClassNameUtf8!);
                    w.Int32(m.Library!.Id);
                    break;
            }
        }
        Metadata = w.ToArray();
    }
}

/// <summary>
/// Writes a stream of the .NET binary format (MS-NRBF) record by record into a reusable buffer: the header,
/// library records, class records with their member metadata or with a reference to earlier metadata, string
/// records, references, nulls, single-dimension arrays and the end record. It only writes what the caller asks
/// for, in that order: the caller decides the object graph, the ids and the record order. Nothing here loads or
/// names a .NET type.
/// </summary>
public sealed class NrbfWriter
{
    byte[] _buffer;
    int _length;

    public NrbfWriter(int capacity = 1024) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length => _length;
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);
    public byte[] ToArray() => Written.ToArray();
    public void Clear() => _length = 0;

    // ---- records ----

    /// <summary>The stream header: root object id, header id −1, format version 1.0.</summary>
    public void Header(int rootId)
    {
        Byte(0);
        Int32(rootId);
        Int32(-1);
        Int32(1);
        Int32(0);
    }

    public void Library(NrbfLibrary library)
    {
        Byte(12);
        Int32(library.Id);
        LengthPrefixed(library.NameUtf8);
    }

    /// <summary>A class record with its member names and types: of a library class, or of a system class when the layout has no library.</summary>
    public void ClassWithMembersAndTypes(NrbfClassLayout layout, int objectId)
    {
        Byte(layout.Library == null ? (byte)4 : (byte)5);
        Int32(objectId);
        Bytes(layout.Metadata);
        if (layout.Library != null) Int32(layout.Library.Id);
    }

    /// <summary>A class record that takes its metadata from the earlier record <paramref name="metadataId"/>.</summary>
    public void ClassWithId(int objectId, int metadataId)
    {
        Byte(1);
        Int32(objectId);
        Int32(metadataId);
    }

    public void StringRecord(int objectId, string value)
    {
        Byte(6);
        Int32(objectId);
        LengthPrefixed(value);
    }

    public void Reference(int id)
    {
        Byte(9);
        Int32(id);
    }

    public void Null() => Byte(10);

    /// <summary>A single-dimension, zero-based array of a library class; its elements follow.</summary>
    public void ClassArray(int objectId, int length, string elementClass, NrbfLibrary library)
    {
        Byte(7);
        Int32(objectId);
        Byte(0); // single
        Int32(1); // rank
        Int32(length);
        Byte((byte)NrbfBinaryType.Class);
        LengthPrefixed(elementClass);
        Int32(library.Id);
    }

    public void End() => Byte(11);

    // ---- values ----

    public void Byte(byte b)
    {
        Ensure(1);
        _buffer[_length++] = b;
    }

    public void Int32(int v)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_length), v);
        _length += 4;
    }

    public void Single(float v)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length), v);
        _length += 4;
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }

    /// <summary>A string as the format writes it: its UTF-8 length in 7-bit groups, then the UTF-8 bytes.</summary>
    public void LengthPrefixed(string value)
    {
        int count = Encoding.UTF8.GetByteCount(value);
        Length7(count);
        Ensure(count);
        _length += Encoding.UTF8.GetBytes(value, _buffer.AsSpan(_length));
    }

    public void LengthPrefixed(ReadOnlySpan<byte> utf8)
    {
        Length7(utf8.Length);
        Bytes(utf8);
    }

    void Length7(int count)
    {
        uint v = (uint)count;
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    void Ensure(int more)
    {
        if (_length + more <= _buffer.Length) return;
        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + more));
    }
}
