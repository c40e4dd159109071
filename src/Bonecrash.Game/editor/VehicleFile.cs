using System.Formats.Nrbf;
using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The vehicle file: one stream of the .NET binary format (MS-NRBF) whose root is the <see cref="SerializableCar"/>.
/// Written by our own small writer in the record order the standard .NET writer uses (root, then the two lists,
/// then their backing arrays; value records inline, metadata on a class's first record only); read by the safe
/// System.Formats.Nrbf decoder, which loads no type and runs no code, and then checked against an allow-list of
/// exactly the classes, members and member types below. Anything else is not a vehicle file.
/// </summary>
public static class VehicleFile
{
    /// <summary>The identity string of the game library in vehicle files; the same in every build.</summary>
    public const string GameLibraryName = "Bonecrash.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const int GameLibraryId = 2;
    public const int PlatformLibraryId = 3;
    /// <summary>A vehicle file is a few kilobytes; anything above this is refused unread.</summary>
    public const int MaxFileBytes = 1 << 20;

    public const string CarClass = "SerializableCar";
    public const string BodyworkClass = "SerializableCar+Bodywork";
    public const string WheelClass = "SerializableCar+Wheel";
    public const string TriggerClass = "SerializableCar+EmptyForTrigger";
    public const string TextureSizeClass = "SerializableCar+TextureSize";
    public const string ListClass = "System.Collections.Generic.List`1";
    public static readonly string BodyworkList = ListOf(BodyworkClass);
    public static readonly string WheelList = ListOf(WheelClass);

    static string ListOf(string element) => $"{ListClass}[[{element}, {GameLibraryName}]]";

    const string GameAssembly = "Bonecrash.Game";
    const string PlatformAssembly = "Bonecrash.Platform";

    public static readonly NrbfLibrary GameLibrary = new(GameLibraryName, GameLibraryId);

    static NrbfMember Vec(string name) => NrbfMember.Class(name, StoredVector3.ClassName, Vector3Substitute.Library);

    static readonly NrbfClassLayout CarLayout = new(CarClass, GameLibrary,
        Vec("positionRoot"),
        NrbfMember.String("nameRoot"),
        Vec("scaleRoot"),
        NrbfMember.SystemClass("bodyworks", BodyworkList),
        NrbfMember.SystemClass("wheels", WheelList),
        NrbfMember.String("name"),
        NrbfMember.Class("textureSize", TextureSizeClass, GameLibrary),
        NrbfMember.Class("emptyForTrigger", TriggerClass, GameLibrary),
        NrbfMember.Of("gears", NrbfPrimitive.Int32));

    static readonly NrbfClassLayout BodyworkLayout = new(BodyworkClass, GameLibrary,
        Vec("positionChild"), Vec("scaleChild"), NrbfMember.String("nameChild"));

    static readonly NrbfClassLayout WheelLayout = new(WheelClass, GameLibrary,
        Vec("positionWheel"), Vec("scaleWheel"), NrbfMember.String("nameWheel"));

    static readonly NrbfClassLayout TriggerLayout = new(TriggerClass, GameLibrary,
        Vec("positionEmpty"), Vec("scaleEmpty"), NrbfMember.Of("colliderX", NrbfPrimitive.Single), NrbfMember.Of("colliderY", NrbfPrimitive.Single));

    static readonly NrbfClassLayout TextureSizeLayout = new(TextureSizeClass, GameLibrary,
        NrbfMember.Of("width", NrbfPrimitive.Int32), NrbfMember.Of("height", NrbfPrimitive.Int32));

    static NrbfClassLayout ListLayout(string listClass, string elementClass) => new(listClass, null,
        NrbfMember.Class("_items", elementClass + "[]", GameLibrary),
        NrbfMember.Of("_size", NrbfPrimitive.Int32),
        NrbfMember.Of("_version", NrbfPrimitive.Int32));

    static readonly NrbfClassLayout BodyworkListLayout = ListLayout(BodyworkList, BodyworkClass);
    static readonly NrbfClassLayout WheelListLayout = ListLayout(WheelList, WheelClass);

    static readonly string[] CarMembers = CarLayout.Members.Select(m => m.Name).ToArray();
    static readonly string[] BodyworkMembers = BodyworkLayout.Members.Select(m => m.Name).ToArray();
    static readonly string[] WheelMembers = WheelLayout.Members.Select(m => m.Name).ToArray();
    static readonly string[] TriggerMembers = TriggerLayout.Members.Select(m => m.Name).ToArray();
    static readonly string[] TextureSizeMembers = TextureSizeLayout.Members.Select(m => m.Name).ToArray();
    static readonly string[] ListMembers = { "_items", "_size", "_version" };

    // ---- writing ----

    [ProcessWide("a reusable encoder per thread")] [ThreadStatic] static Encoder? _encoder;

    /// <summary>The file's bytes for a record.</summary>
    public static byte[] Encode(SerializableCar car)
    {
        var e = _encoder ??= new Encoder();
        e.Write(car);
        return e.Output.ToArray();
    }

    /// <summary>Writes the record into <paramref name="into"/> (cleared first); no allocation once the buffer has grown.</summary>
    public static void Write(SerializableCar car, NrbfWriter into)
    {
        var e = _encoder ??= new Encoder();
        e.Write(car, into);
    }

    /// <summary>
    /// Keeps the object ids and the record order of the standard writer: one counter for objects and libraries,
    /// value records inline with negative ids, strings inline, lists and arrays queued behind the record that
    /// refers to them. Every look-up of an object takes a number from the counter, a text written before included,
    /// unless it is the very object looked up last (a name repeated by the next part, with only values between).
    /// </summary>
    sealed class Encoder
    {
        public readonly NrbfWriter Output = new(2048);
        NrbfWriter _w = null!;
        int _nextId;
        readonly List<(string Value, int Id)> _strings = new();
        // First record of each class, whose metadata later records of the class refer to.
        int _vectorMeta, _bodyworkMeta, _wheelMeta;
        // The text of the last object looked up, when that object was a text (lists, arrays and the root clear it).
        string? _lastLookedUp;

        public void Write(SerializableCar car) => Write(car, Output);

        public void Write(SerializableCar car, NrbfWriter w)
        {
            _w = w;
            w.Clear();
            _strings.Clear();
            _vectorMeta = _bodyworkMeta = _wheelMeta = 0;
            _lastLookedUp = null;
            const int rootId = 1;
            _nextId = PlatformLibraryId + 1;

            w.Header(rootId);
            w.Library(GameLibrary);
            w.Library(Vector3Substitute.Library);
            w.ClassWithMembersAndTypes(CarLayout, rootId);
            Vector(car.positionRoot);
            String(car.nameRoot);
            Vector(car.scaleRoot);
            int bodyworksId = car.bodyworks != null ? NewObject() : 0;
            if (bodyworksId != 0) w.Reference(bodyworksId); else w.Null();
            int wheelsId = car.wheels != null ? NewObject() : 0;
            if (wheelsId != 0) w.Reference(wheelsId); else w.Null();
            String(car.name);
            w.ClassWithMembersAndTypes(TextureSizeLayout, -_nextId++);
            w.Int32(car.textureSize.width);
            w.Int32(car.textureSize.height);
            w.ClassWithMembersAndTypes(TriggerLayout, -_nextId++);
            Vector(car.emptyForTrigger.positionEmpty);
            Vector(car.emptyForTrigger.scaleEmpty);
            w.Single(car.emptyForTrigger.colliderX);
            w.Single(car.emptyForTrigger.colliderY);
            w.Int32(car.gears);

            int bodyworkItems = 0, wheelItems = 0;
            if (car.bodyworks != null) bodyworkItems = List(BodyworkListLayout, bodyworksId, car.bodyworks.Count);
            if (car.wheels != null) wheelItems = List(WheelListLayout, wheelsId, car.wheels.Count);
            if (car.bodyworks != null)
            {
                var list = car.bodyworks;
                int capacity = Math.Max(list.Capacity, list.Count);
                w.ClassArray(bodyworkItems, capacity, BodyworkClass, GameLibrary);
                for (int i = 0; i < capacity; i++)
                {
                    var b = i < list.Count ? list[i] : default;
                    Element(BodyworkLayout, ref _bodyworkMeta);
                    Vector(b.positionChild);
                    Vector(b.scaleChild);
                    String(b.nameChild);
                }
            }
            if (car.wheels != null)
            {
                var list = car.wheels;
                int capacity = Math.Max(list.Capacity, list.Count);
                w.ClassArray(wheelItems, capacity, WheelClass, GameLibrary);
                for (int i = 0; i < capacity; i++)
                {
                    var v = i < list.Count ? list[i] : default;
                    Element(WheelLayout, ref _wheelMeta);
                    Vector(v.positionWheel);
                    Vector(v.scaleWheel);
                    String(v.nameWheel);
                }
            }
            w.End();
        }

        /// <summary>A list record; returns the id its backing array will be written under.</summary>
        int List(NrbfClassLayout layout, int id, int count)
        {
            _w.ClassWithMembersAndTypes(layout, id);
            int items = NewObject();
            _w.Reference(items);
            _w.Int32(count);
            // The modification counter of a list filled by adding, one element at a time, from empty.
            _w.Int32(count);
            return items;
        }

        void Element(NrbfClassLayout layout, ref int meta)
        {
            int id = -_nextId++;
            if (meta == 0)
            {
                meta = id;
                _w.ClassWithMembersAndTypes(layout, id);
            }
            else _w.ClassWithId(id, meta);
        }

        /// <summary>The id of an object seen for the first time (a list or an array).</summary>
        int NewObject()
        {
            _lastLookedUp = null;
            return _nextId++;
        }

        void Vector(Vector3 v)
        {
            int id = -_nextId++;
            if (_vectorMeta == 0)
            {
                _vectorMeta = id;
                _w.ClassWithMembersAndTypes(Vector3Substitute.Layout, id);
            }
            else _w.ClassWithId(id, _vectorMeta);
            Vector3Substitute.GetObjectData(v, _w);
        }

        /// <summary>A string member: a null record, a reference to the same text written before, or a new string record.</summary>
        void String(string? s)
        {
            if (s == null) { _w.Null(); return; }
            bool sameAsLast = string.Equals(_lastLookedUp, s, StringComparison.Ordinal);
            _lastLookedUp = s;
            foreach (var (value, id) in _strings)
                if (string.Equals(value, s, StringComparison.Ordinal))
                {
                    if (!sameAsLast) _nextId++; // the look-up takes a number even though the text has one
                    _w.Reference(id);
                    return;
                }
            int newId = _nextId++;
            _strings.Add((s, newId));
            _w.StringRecord(newId, s);
        }
    }

    // ---- reading ----

    static readonly PayloadOptions Options = new();

    /// <summary>
    /// Reads a vehicle file. False, with the reason, for anything that is not exactly a vehicle record: too large,
    /// cut short, malformed, another class, other members or member types, a list whose count exceeds its array.
    /// Never throws.
    /// </summary>
    public static bool TryDecode(byte[]? bytes, out SerializableCar? car, out string error)
    {
        car = null;
        if (bytes == null || bytes.Length == 0) { error = "the file is empty"; return false; }
        if (bytes.Length > MaxFileBytes) { error = $"the file is {bytes.Length} bytes, more than a vehicle file can be"; return false; }
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            var root = NrbfDecoder.Decode(stream, Options, leaveOpen: true);
            car = ReadCar(root);
            CheckNumbers(car);
            error = "";
            return true;
        }
        catch (Exception ex)
        {
            car = null;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// The largest coordinate or scale a stored vehicle may hold. The editor's workspace is a few dozen units wide, so
    /// anything near this is a damaged file, and physics fed with it would fly apart.
    /// </summary>
    public const float MaxMagnitude = 10000f;
    /// <summary>The largest thumbnail size hint and gear count a stored vehicle may hold.</summary>
    public const int MaxTextureSide = 1 << 16, MaxGears = 1_000_000;

    /// <summary>A vehicle whose numbers are not finite or are out of range is damaged: thrown as a <see cref="FormatException"/>.</summary>
    static void CheckNumbers(SerializableCar car)
    {
        static void Number(float v, string what)
        {
            if (!float.IsFinite(v)) throw new FormatException($"the file is damaged: {what} is not a number ({v.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
            if (MathF.Abs(v) > MaxMagnitude) throw new FormatException($"the file is damaged: {what} is out of range ({v.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
        }
        static void Vector(Vector3 v, string what)
        {
            Number(v.X, what + ".x");
            Number(v.Y, what + ".y");
            Number(v.Z, what + ".z");
        }
        Vector(car.positionRoot, "positionRoot");
        Vector(car.scaleRoot, "scaleRoot");
        for (int i = 0; i < car.bodyworks.Count; i++)
        {
            Vector(car.bodyworks[i].positionChild, $"bodyworks[{i}].positionChild");
            Vector(car.bodyworks[i].scaleChild, $"bodyworks[{i}].scaleChild");
        }
        for (int i = 0; i < car.wheels.Count; i++)
        {
            Vector(car.wheels[i].positionWheel, $"wheels[{i}].positionWheel");
            Vector(car.wheels[i].scaleWheel, $"wheels[{i}].scaleWheel");
        }
        Vector(car.emptyForTrigger.positionEmpty, "positionEmpty");
        Vector(car.emptyForTrigger.scaleEmpty, "scaleEmpty");
        Number(car.emptyForTrigger.colliderX, "colliderX");
        Number(car.emptyForTrigger.colliderY, "colliderY");
        if (car.textureSize.width is < 0 or > MaxTextureSide || car.textureSize.height is < 0 or > MaxTextureSide)
            throw new FormatException($"the file is damaged: the picture size {car.textureSize.width} × {car.textureSize.height} is out of range");
        if (car.gears is < 0 or > MaxGears) throw new FormatException($"the file is damaged: {car.gears} gears is out of range");
    }

    static SerializableCar ReadCar(SerializationRecord record)
    {
        var c = Expect(record, CarClass, GameAssembly, CarMembers);
        var car = new SerializableCar
        {
            positionRoot = Vector3Substitute.SetObjectData(c.GetSerializationRecord("positionRoot")),
            nameRoot = Text(c, "nameRoot"),
            scaleRoot = Vector3Substitute.SetObjectData(c.GetSerializationRecord("scaleRoot")),
            name = Text(c, "name") ?? "",
            gears = c.GetInt32("gears"),
        };
        car.bodyworks = Items(c.GetSerializationRecord("bodyworks"), BodyworkList, BodyworkClass, BodyworkMembers,
            e => new SerializableCar.Bodywork(Vector3Substitute.SetObjectData(e.GetSerializationRecord("positionChild")),
                Vector3Substitute.SetObjectData(e.GetSerializationRecord("scaleChild")), Text(e, "nameChild")));
        car.wheels = Items(c.GetSerializationRecord("wheels"), WheelList, WheelClass, WheelMembers,
            e => new SerializableCar.Wheel(Vector3Substitute.SetObjectData(e.GetSerializationRecord("positionWheel")),
                Vector3Substitute.SetObjectData(e.GetSerializationRecord("scaleWheel")), Text(e, "nameWheel")));

        var size = Expect(c.GetSerializationRecord("textureSize"), TextureSizeClass, GameAssembly, TextureSizeMembers);
        car.textureSize = new SerializableCar.TextureSize { width = size.GetInt32("width"), height = size.GetInt32("height") };
        var trigger = Expect(c.GetSerializationRecord("emptyForTrigger"), TriggerClass, GameAssembly, TriggerMembers);
        car.emptyForTrigger = new SerializableCar.EmptyForTrigger
        {
            positionEmpty = Vector3Substitute.SetObjectData(trigger.GetSerializationRecord("positionEmpty")),
            scaleEmpty = Vector3Substitute.SetObjectData(trigger.GetSerializationRecord("scaleEmpty")),
            colliderX = trigger.GetSingle("colliderX"),
            colliderY = trigger.GetSingle("colliderY"),
        };
        return car;
    }

    /// <summary>The first "_size" elements of a stored list; a null list reads as an empty one.</summary>
    static List<T> Items<T>(SerializationRecord? record, string listClass, string elementClass, string[] elementMembers, Func<ClassRecord, T> read)
    {
        if (record == null) return new List<T>();
        if (record is not ClassRecord list || list.TypeName.FullName != listClass || !SameMembers(list, ListMembers))
            throw new FormatException($"expected a {listClass}, found {Describe(record)}");
        int size = list.GetInt32("_size");
        _ = list.GetInt32("_version");
        if (list.GetArrayRecord("_items") is not SZArrayRecord<SerializationRecord> array)
            throw new FormatException($"the list of {elementClass} has no array of them");
        if (array.TypeName.FullName != elementClass + "[]" || array.TypeName.AssemblyName?.Name != GameAssembly)
            throw new FormatException($"the list of {elementClass} holds {array.TypeName.FullName}");
        if (size < 0 || size > array.Length) throw new FormatException($"the list of {elementClass} counts {size} of {array.Length} elements");
        var items = array.GetArray();
        var result = new List<T>(size);
        for (int i = 0; i < size; i++)
            result.Add(read(Expect(items[i], elementClass, GameAssembly, elementMembers)));
        return result;
    }

    static string? Text(ClassRecord c, string member)
    {
        var r = c.GetSerializationRecord(member);
        if (r == null) return null;
        if (r is PrimitiveTypeRecord<string> s) return s.Value;
        throw new FormatException($"\"{member}\" is {Describe(r)}, not a string");
    }

    /// <summary>The record as a class record of exactly that class, library and member list; throws <see cref="FormatException"/> otherwise.</summary>
    internal static ClassRecord Expect(SerializationRecord? record, string className, string assembly, string[] members)
    {
        if (record is not ClassRecord c) throw new FormatException($"expected a {className}, found {Describe(record)}");
        if (c.TypeName.FullName != className || c.TypeName.AssemblyName?.Name != assembly)
            throw new FormatException($"expected a {className}, found {c.TypeName.AssemblyQualifiedName}");
        if (!SameMembers(c, members)) throw new FormatException($"{className} has other members: {string.Join(", ", c.MemberNames)}");
        return c;
    }

    static bool SameMembers(ClassRecord c, string[] members)
    {
        int i = 0;
        foreach (var name in c.MemberNames)
        {
            if (i >= members.Length || name != members[i]) return false;
            i++;
        }
        return i == members.Length;
    }

    static string Describe(SerializationRecord? r) => r == null ? "nothing" : $"a {r.RecordType} record ({r.TypeName.FullName})";
}
