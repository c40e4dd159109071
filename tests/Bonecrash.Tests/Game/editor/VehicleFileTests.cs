/*
 * Tests VehicleFile, which turns a SerializableCar into a .NET binary serialization stream (NRBF)
 * and back. The writer is compared byte for byte with streams assembled by hand, and its output is
 * also read by the standard NrbfDecoder. The reader gets a hand-assembled stream, the writer's own
 * output, and damaged files made by patching a valid one. Since the reader and the writer are each
 * held against something independent, a mistake they share can't cancel itself out. Any change to
 * record order, ids, type names or list capacities shows up here.
 */
using System.Formats.Nrbf;
using System.Numerics;
using System.Text;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.editor;

[Collection(ProcessFree.VehicleFiles)]
public sealed class VehicleFileTests
{
    /// <summary>
    /// These strings are part of the stored bytes: the library records and the list type names
    /// carry them in full, so renaming an assembly or a class changes the format. Vectors are
    /// stored under the class name StoredVector3 with members x, y and z, although the model's
    /// fields are Vector3.
    /// </summary>
    const string GameLib = "Bonecrash.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    const string PlatformLib = "Bonecrash.Platform, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    const string Vec = "Bonecrash.Platform.StoredVector3";
    const string BodyworkList = "System.Collections.Generic.List`1[[SerializableCar+Bodywork, " + GameLib + "]]";
    const string WheelList = "System.Collections.Generic.List`1[[SerializableCar+Wheel, " + GameLib + "]]";

    /// <summary>The smallest useful vehicle: no further panels (a list of capacity 0) and one wheel (capacity 1).</summary>
    static SerializableCar Small()
    {
        // The capacity is given explicitly because it becomes the length of the stored array. A
        // list made without it would grow to capacity 4 on the first Add, and three spare elements
        // would follow the wheel.
        var wheels = new List<SerializableCar.Wheel>(1) { new(new Vector3(2f, 0f, 0f), Vector3.One, "W") };
        return new SerializableCar(new Vector3(1.5f, -2f, 0.25f), "A", Vector3.One, new List<SerializableCar.Bodywork>(0), wheels, "T")
        {
            textureSize = new SerializableCar.TextureSize { width = 20, height = 18 },
            emptyForTrigger = new SerializableCar.EmptyForTrigger { positionEmpty = Vector3.Zero, scaleEmpty = new Vector3(1.1f, 4f, 1f), colliderX = 3f, colliderY = 0.5f },
            gears = 7,
        };
    }

    /// <summary>
    /// The small vehicle assembled by hand from the record layouts of the format, in the standard writer's order:
    /// header, the two library records, the root with its inline value records, the two lists, their arrays, the end.
    /// BinaryWriter's strings are the format's length-prefixed strings (7-bit length, UTF-8).
    /// </summary>
    static byte[] SmallByHand()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.UTF8);
        void B(params byte[] b) => w.Write(b);
        void I(int v) => w.Write(v);
        void F(float v) => w.Write(v);
        void S(string s) => w.Write(s);

        B(0); I(1); I(-1); I(1); I(0);              // SerializationHeaderRecord: root 1, header −1, version 1.0
        B(12); I(2); S(GameLib);                    // BinaryLibrary 2
        B(12); I(3); S(PlatformLib);                // BinaryLibrary 3
        B(5); I(1); S("SerializableCar"); I(9);     // ClassWithMembersAndTypes, ClassInfo
        foreach (var m in new[] { "positionRoot", "nameRoot", "scaleRoot", "bodyworks", "wheels", "name", "textureSize", "emptyForTrigger", "gears" }) S(m);
        B(4, 1, 4, 3, 3, 1, 4, 4, 0);               // Class, String, Class, SystemClass, SystemClass, String, Class, Class, Primitive
        // Extra type information follows in member order, and only for the types that need it: a
        // class gives its name and library id, a system class just its name, a primitive its type
        // code (8 is Int32). The two string members add nothing, so seven entries stand here for
        // nine members.
        S(Vec); I(3); S(Vec); I(3); S(BodyworkList); S(WheelList);
        S("SerializableCar+TextureSize"); I(2); S("SerializableCar+EmptyForTrigger"); I(2); B(8);
        I(2);                                       // LibraryId

        // Records of value types stand inline where the member's value is due, and carry negative
        // ids. This first vector spells out its layout, three primitives of type Single (11);
        // later vectors only point back to it through id -4.
        B(5); I(-4); S(Vec); I(3); S("x"); S("y"); S("z"); B(0, 0, 0); B(11, 11, 11); I(3); F(1.5f); F(-2f); F(0.25f);
        B(6); I(5); S("A");                         // BinaryObjectString
        B(1); I(-6); I(-4); F(1); F(1); F(1);       // ClassWithId: metadata of record −4
        // The lists are objects of their own, so the root holds references to ids 7 and 8 before
        // those records have appeared. They follow once the root is complete.
        B(9); I(7);                                 // MemberReference to the bodyworks list
        B(9); I(8);                                 // ... and to the wheels list
        B(6); I(9); S("T");
        B(5); I(-10); S("SerializableCar+TextureSize"); I(2); S("width"); S("height"); B(0, 0); B(8, 8); I(2); I(20); I(18);
        B(5); I(-11); S("SerializableCar+EmptyForTrigger"); I(4); S("positionEmpty"); S("scaleEmpty"); S("colliderX"); S("colliderY");
        B(4, 4, 0, 0); S(Vec); I(3); S(Vec); I(3); B(11, 11); I(2);
        B(1); I(-12); I(-4); F(0); F(0); F(0);
        B(1); I(-13); I(-4); F(1.1f); F(4f); F(1f);
        F(3f); F(0.5f);
        I(7);                                       // gears

        // Record type 4 is a system class with its members. Unlike type 5 it ends without a
        // library id, so the values come directly after the member types: the reference to the
        // array, then _size and _version.
        B(4); I(7); S(BodyworkList); I(3); S("_items"); S("_size"); S("_version"); B(4, 0, 0); S("SerializableCar+Bodywork[]"); I(2); B(8, 8);
        B(9); I(14); I(0); I(0);
        B(4); I(8); S(WheelList); I(3); S("_items"); S("_size"); S("_version"); B(4, 0, 0); S("SerializableCar+Wheel[]"); I(2); B(8, 8);
        B(9); I(15); I(1); I(1);

        B(7); I(14); B(0); I(1); I(0); B(4); S("SerializableCar+Bodywork"); I(2);   // BinaryArray, single, rank 1, length 0
        B(7); I(15); B(0); I(1); I(1); B(4); S("SerializableCar+Wheel"); I(2);
        // The array's elements follow its header inline. The first wheel describes its class in
        // full; its two vectors take the next ids, -17 and -18, and its name the one after, 19.
        B(5); I(-16); S("SerializableCar+Wheel"); I(3); S("positionWheel"); S("scaleWheel"); S("nameWheel"); B(4, 4, 1); S(Vec); I(3); S(Vec); I(3); I(2);
        B(1); I(-17); I(-4); F(2); F(0); F(0);
        B(1); I(-18); I(-4); F(1); F(1); F(1);
        B(6); I(19); S("W");
        B(11);                                      // MessageEnd
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void Writer_produces_the_format_records_byte_for_byte()
    {
        var expected = SmallByHand();
        var written = VehicleFile.Encode(Small());
        // The search covers just the common length and gives -1 when nothing differs there. The
        // lengths are therefore compared as well, or a stream that merely stops early would pass.
        int firstDifference = Enumerable.Range(0, Math.Min(expected.Length, written.Length)).FirstOrDefault(i => expected[i] != written[i], -1);
        Assert.True(firstDifference < 0 && expected.Length == written.Length,
            $"first difference at byte {firstDifference} (lengths {expected.Length} and {written.Length})");
    }

    /// <summary>A wheel of a hand-built stream: its record id and its name, a new text record or a reference to one.</summary>
    public sealed record WheelRecord(int Id, string Name, int NameId, bool NameIsReference);

    /// <summary>
    /// The small vehicle with other names, assembled by hand with the ids the standard writer gives: every look-up
    /// of an object takes the next number, a text met before included, unless it is the object looked up last.
    /// </summary>
    static byte[] NamedByHand(string nameRoot, string name, int nameId, bool nameIsReference, WheelRecord[] wheels)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.UTF8);
        void B(params byte[] b) => w.Write(b);
        void I(int v) => w.Write(v);
        void F(float v) => w.Write(v);
        void S(string s) => w.Write(s);
        // A text is either a new string record (6) with its id and characters, or a reference (9)
        // holding only the id of an earlier one.
        void Text(int id, string text, bool reference) { if (reference) { B(9); I(id); } else { B(6); I(id); S(text); } }

        B(0); I(1); I(-1); I(1); I(0);
        B(12); I(2); S(GameLib);
        B(12); I(3); S(PlatformLib);
        B(5); I(1); S("SerializableCar"); I(9);
        foreach (var m in new[] { "positionRoot", "nameRoot", "scaleRoot", "bodyworks", "wheels", "name", "textureSize", "emptyForTrigger", "gears" }) S(m);
        B(4, 1, 4, 3, 3, 1, 4, 4, 0);
        S(Vec); I(3); S(Vec); I(3); S(BodyworkList); S(WheelList);
        S("SerializableCar+TextureSize"); I(2); S("SerializableCar+EmptyForTrigger"); I(2); B(8);
        I(2);
        B(5); I(-4); S(Vec); I(3); S("x"); S("y"); S("z"); B(0, 0, 0); B(11, 11, 11); I(3); F(1.5f); F(-2f); F(0.25f);
        Text(5, nameRoot, false);
        B(1); I(-6); I(-4); F(1); F(1); F(1);
        B(9); I(7);
        B(9); I(8);
        // The number 9 is used up here even when the title is a reference to the root's name: the
        // texture size that follows is -10 in both cases.
        Text(nameId, name, nameIsReference);
        B(5); I(-10); S("SerializableCar+TextureSize"); I(2); S("width"); S("height"); B(0, 0); B(8, 8); I(2); I(20); I(18);
        B(5); I(-11); S("SerializableCar+EmptyForTrigger"); I(4); S("positionEmpty"); S("scaleEmpty"); S("colliderX"); S("colliderY");
        B(4, 4, 0, 0); S(Vec); I(3); S(Vec); I(3); B(11, 11); I(2);
        B(1); I(-12); I(-4); F(0); F(0); F(0);
        B(1); I(-13); I(-4); F(1.1f); F(4f); F(1f);
        F(3f); F(0.5f);
        I(7);
        B(4); I(7); S(BodyworkList); I(3); S("_items"); S("_size"); S("_version"); B(4, 0, 0); S("SerializableCar+Bodywork[]"); I(2); B(8, 8);
        B(9); I(14); I(0); I(0);
        B(4); I(8); S(WheelList); I(3); S("_items"); S("_size"); S("_version"); B(4, 0, 0); S("SerializableCar+Wheel[]"); I(2); B(8, 8);
        B(9); I(15); I(wheels.Length); I(wheels.Length);
        B(7); I(14); B(0); I(1); I(0); B(4); S("SerializableCar+Bodywork"); I(2);
        B(7); I(15); B(0); I(1); I(wheels.Length); B(4); S("SerializableCar+Wheel"); I(2);
        for (int i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            // Only the first wheel carries the class description. Later ones are short records (1)
            // with their own id and that of the first wheel, from which a reader takes the layout.
            if (i == 0) { B(5); I(wheel.Id); S("SerializableCar+Wheel"); I(3); S("positionWheel"); S("scaleWheel"); S("nameWheel"); B(4, 4, 1); S(Vec); I(3); S(Vec); I(3); I(2); }
            else { B(1); I(wheel.Id); I(wheels[0].Id); }
            // Ids of values count downwards, so subtracting gives the following numbers: wheel -16
            // has its position at -17 and its scale at -18.
            B(1); I(wheel.Id - 1); I(-4); F(2); F(0); F(0);
            B(1); I(wheel.Id - 2); I(-4); F(1); F(1); F(1);
            Text(wheel.NameId, wheel.Name, wheel.NameIsReference);
        }
        B(11);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Each wheel normally uses four numbers: itself, two vectors and its name. When the second
    /// wheel repeats the name written just before it, that look-up takes no number, so wheel -20 is
    /// followed by -23 and not -24. When a third wheel repeats a name from further back, the
    /// look-up does use one, 27, although the stream refers to 19, and the next wheel is -28.
    /// </summary>
    public static TheoryData<string, string, string, int, bool, WheelRecord[]> RepeatedNames() => new()
    {
        { "every name once", "A", "T", 9, false, new[] { new WheelRecord(-16, "W", 19, false) } },
        { "the title repeats the root's name", "A", "A", 5, true, new[] { new WheelRecord(-16, "W", 19, false) } },
        { "a wheel repeats the root's name", "A", "T", 9, false, new[] { new WheelRecord(-16, "A", 5, true) } },
        { "the next wheel repeats the name just written", "A", "T", 9, false,
            new[] { new WheelRecord(-16, "W", 19, false), new WheelRecord(-20, "W", 19, true), new WheelRecord(-23, "X", 26, false) } },
        { "a later wheel repeats an earlier name", "A", "T", 9, false,
            new[] { new WheelRecord(-16, "W", 19, false), new WheelRecord(-20, "V", 23, false), new WheelRecord(-24, "W", 19, true), new WheelRecord(-28, "X", 31, false) } },
    };

    [Theory]
    [MemberData(nameof(RepeatedNames))]
    public void Repeated_names_take_the_ids_the_standard_writer_gives(string graph, string nameRoot, string name, int nameId, bool nameIsReference, WheelRecord[] wheels)
    {
        var car = Small();
        car.nameRoot = nameRoot;
        car.name = name;
        // The capacity equals the number of wheels, so the stored array has no spare elements;
        // NamedByHand writes none.
        car.wheels = new List<SerializableCar.Wheel>(wheels.Length);
        foreach (var wheel in wheels) car.wheels.Add(new(new Vector3(2f, 0f, 0f), Vector3.One, wheel.Name));
        var expected = NamedByHand(nameRoot, name, nameId, nameIsReference, wheels);
        var written = VehicleFile.Encode(car);
        int firstDifference = Enumerable.Range(0, Math.Min(expected.Length, written.Length)).FirstOrDefault(i => expected[i] != written[i], -1);
        Assert.True(firstDifference < 0 && expected.Length == written.Length,
            $"{graph}: first difference at byte {firstDifference} (lengths {expected.Length} and {written.Length})");
    }

    [Fact]
    public void Standard_decoder_reads_the_file_back_as_these_classes()
    {
        // NrbfDecoder knows nothing of these classes and returns plain records, so type names,
        // assembly names and member names are checked just as they stand in the stream.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(VehicleFile.Encode(SampleVehicles.PlankRacer())));

        Assert.Equal("SerializableCar", root.TypeName.FullName);
        Assert.Equal(GameLib, root.TypeName.AssemblyName!.FullName);
        Assert.Equal(new[] { "positionRoot", "nameRoot", "scaleRoot", "bodyworks", "wheels", "name", "textureSize", "emptyForTrigger", "gears" }, root.MemberNames);
        Assert.Equal("Panel Plank", root.GetString("nameRoot"));
        Assert.Equal(7, root.GetInt32("gears"));
        var scale = root.GetClassRecord("scaleRoot")!;
        Assert.Equal(Vec, scale.TypeName.FullName);
        Assert.Equal(PlatformLib, scale.TypeName.AssemblyName!.FullName);
        Assert.Equal(1.2f, scale.GetSingle("x"));

        var wheels = root.GetClassRecord("wheels")!;
        Assert.Equal(WheelList, wheels.TypeName.FullName);
        Assert.Equal(3, wheels.GetInt32("_size"));
        var items = (SZArrayRecord<SerializationRecord>)wheels.GetArrayRecord("_items")!;
        Assert.Equal(4, items.Length); // three wheels added one by one: capacity 4
        // Wheels are values, so the unused fourth slot can't be stored as a null reference. It is
        // a complete wheel record with a null name and zero vectors, and a reader has to stop at
        // _size to leave it out.
        var spare = (ClassRecord)items.GetArray()[3]!;
        Assert.Null(spare.GetString("nameWheel"));
        Assert.Equal(0f, spare.GetClassRecord("positionWheel")!.GetSingle("x"));
        Assert.Equal("Wheel Small", ((ClassRecord)items.GetArray()[0]!).GetString("nameWheel"));
        // The same template name twice is one string record and a reference to it.
        Assert.Equal("Wheel Small", ((ClassRecord)items.GetArray()[2]!).GetString("nameWheel"));
    }

    /// <summary>
    /// Feeds the reader a stream that the writer had no part in, so this test fails for a reader
    /// that merely agrees with the writer's mistakes.
    /// </summary>
    [Fact]
    public void Our_reader_takes_the_hand_assembled_stream()
    {
        Assert.True(VehicleFile.TryDecode(SmallByHand(), out var car, out var error), error);
        Assert.Equal("T", car!.name);
        Assert.Equal("A", car.nameRoot);
        Assert.Empty(car.bodyworks);
        Assert.Equal("W", Assert.Single(car.wheels).nameWheel);
        Assert.Equal(new Vector3(1.1f, 4f, 1f), car.emptyForTrigger.scaleEmpty);
        Assert.Equal((3f, 0.5f), (car.emptyForTrigger.colliderX, car.emptyForTrigger.colliderY));
        Assert.Equal((20, 18), (car.textureSize.width, car.textureSize.height));
        Assert.Equal(7, car.gears);
    }

    [Fact]
    public void Lists_store_their_capacity_and_read_back_their_count()
    {
        var car = SampleVehicles.TestBuggy();
        car.bodyworks = new List<SerializableCar.Bodywork>();
        car.wheels = new List<SerializableCar.Wheel>();
        // Five single Adds grow the list from capacity 0 to 4 and then 8. The stored array thus
        // has 8 elements while 5 wheels come back; the untouched bodywork list stays at capacity
        // 0.
        for (int i = 0; i < 5; i++) car.wheels.Add(new(new Vector3(i, -0.5f, 0f), Vector3.One, "Wheel Big"));
        var bytes = VehicleFile.Encode(car);

        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.Equal(0, root.GetClassRecord("bodyworks")!.GetInt32("_size"));
        Assert.Equal(8, root.GetClassRecord("wheels")!.GetArrayRecord("_items")!.Lengths[0]);

        Assert.True(VehicleFile.TryDecode(bytes, out var back, out _));
        Assert.Empty(back!.bodyworks);
        Assert.Equal(5, back.wheels.Count);
        Assert.Equal(new Vector3(4f, -0.5f, 0f), back.wheels[4].positionWheel);
    }

    [Fact]
    public void Vectors_read_back_bit_for_bit()
    {
        var car = SampleVehicles.TestBuggy();
        car.positionRoot = new Vector3(1.5f, -2f, 0.25f);
        // These values betray a loss that ordinary comparison or text conversion could hide: -0
        // equals 0 under ==, float.Epsilon is the smallest positive float, and 1/3 has no exact
        // decimal form. The comparison below is therefore made on the bits.
        car.scaleRoot = new Vector3(-0f, float.Epsilon, 1f / 3f);
        Assert.True(VehicleFile.TryDecode(VehicleFile.Encode(car), out var back, out _));
        foreach (var (a, b) in new[] { (car.positionRoot, back!.positionRoot), (car.scaleRoot, back.scaleRoot) })
            Assert.Equal(new[] { a.X, a.Y, a.Z }.Select(BitConverter.SingleToInt32Bits), new[] { b.X, b.Y, b.Z }.Select(BitConverter.SingleToInt32Bits));
    }

    // ---- files that are not vehicles ----

    static int IndexOf(byte[] haystack, byte[] needle, int from = 0)
    {
        for (int i = from; i <= haystack.Length - needle.Length; i++)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        // Throwing, rather than returning -1, makes a test case fail when its pattern is gone from
        // the format; otherwise the file would be patched in the wrong place.
        throw new InvalidOperationException("pattern not in the file");
    }

    static byte[] Le(int v) => BitConverter.GetBytes(v);
    /// <summary>
    /// Encodes afresh on each call, so the patches that write straight into the array they receive
    /// can't affect another case.
    /// </summary>
    static byte[] Valid() => VehicleFile.Encode(SampleVehicles.TestBuggy());

    static byte[] Patched(Func<byte[], byte[]> change) => change(Valid());

    /// <summary>Every occurrence of a text replaced by another of the same length.</summary>
    static byte[] Replace(byte[] file, string text, string with)
    {
        var from = Encoding.UTF8.GetBytes(text);
        var to = Encoding.UTF8.GetBytes(with);
        // The stored length in front of a string is left as it is, so a replacement of another
        // length would shift everything after it and the file would be refused for the wrong
        // reason.
        Assert.Equal(from.Length, to.Length);
        var copy = (byte[])file.Clone();
        for (int at = IndexOf(file, from); ; at = IndexOf(file, from, at + 1))
        {
            to.CopyTo(copy, at);
            // Looks ahead before the loop moves on, because IndexOf throws once there is no
            // further occurrence. The search runs over the unchanged file, so text just written is
            // not found again.
            if (file.AsSpan(at + 1).IndexOf(from) < 0) break;
        }
        return copy;
    }

    /// <summary>The int32 right after the first occurrence of a byte pattern, set to a value.</summary>
    static byte[] SetIntAfter(byte[] file, byte[] pattern, int value, int skip = 0)
    {
        var copy = (byte[])file.Clone();
        Le(value).CopyTo(copy, IndexOf(file, pattern) + pattern.Length + skip);
        return copy;
    }

    public static TheoryData<string, byte[]> NotVehicles()
    {
        var rnd = new Random(1234);
        var noise = new byte[3000];
        rnd.NextBytes(noise);
        // The header record is 17 bytes long: one byte for the record type and four int32 values.
        var headerThenNoise = Valid()[..17].Concat(noise).ToArray();
        // The wheels list refers to its array as record 15 here; its "_size" follows that reference.
        var wheelsArrayRef = new byte[] { 9 }.Concat(Le(15)).ToArray();
        // Matches the start of the wheels' array record: type 7, id 15, single array, rank 1. The
        // int32 right after it is the array's length.
        var wheelsArray = new byte[] { 7 }.Concat(Le(15)).Concat(new byte[] { 0 }).Concat(Le(1)).ToArray();
        // In the foreign root class case the tab is byte 9, the member count after the name, which
        // singles out the root's own record. For the gears, 31 is the length of the type name and
        // 4 that of the library id, which leads to the type code. The \v is 11, the length of
        // "Panel Plank"; the two 0xFF bytes and the following 'a' then read as a length of about
        // 1.6 million.
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "random bytes", noise },
            { "a valid header, then noise", headerThenNoise },
            { "a foreign root class", Patched(f => Replace(f, "SerializableCar\t", "System.IO.Files\t")) },
            { "a foreign vector class", Patched(f => Replace(f, "Bonecrash.Platform.StoredVector3", "System.Diagnostics.ProcessStartX")) },
            { "gears stored as a float", Patched(f => { var at = IndexOf(f, Encoding.UTF8.GetBytes("SerializableCar+EmptyForTrigger")) + 31 + 4; Assert.Equal(8, f[at]); f[at] = 11; return f; }) },
            { "a list counting more than its array", Patched(f => SetIntAfter(f, wheelsArrayRef, 100)) },
            { "an array of 2^31 - 1 elements", Patched(f => SetIntAfter(f, wheelsArray, int.MaxValue)) },
            { "an array of -2^31 elements", Patched(f => SetIntAfter(f, wheelsArray, int.MinValue)) },
            { "a string longer than the file", Patched(f => { var at = IndexOf(f, Encoding.UTF8.GetBytes("\vPanel Plank")); f[at] = 0xFF; f[at + 1] = 0xFF; return f; }) },
        };
    }

    [Theory]
    [MemberData(nameof(NotVehicles))]
    public void Anything_but_a_vehicle_record_is_refused_with_a_reason(string what, byte[] file)
    {
        Assert.False(VehicleFile.TryDecode(file, out var car, out var error), what);
        Assert.Null(car);
        Assert.False(string.IsNullOrWhiteSpace(error), what);
    }

    /// <summary>
    /// Tries lengths 0, 10, 20 and so on. The complete file is decoded at the end to show that the
    /// cutting alone caused the refusals.
    /// </summary>
    [Fact]
    public void A_file_cut_short_anywhere_is_refused()
    {
        var file = Valid();
        for (int length = 0; length < file.Length; length += 10)
            Assert.False(VehicleFile.TryDecode(file[..length], out _, out _), $"cut at {length} of {file.Length}");
        Assert.True(VehicleFile.TryDecode(file, out _, out _));
    }

    [Fact]
    public void A_file_above_one_megabyte_is_refused_unread()
    {
        var big = new byte[VehicleFile.MaxFileBytes + 1];
        // The array begins with a valid vehicle and is one byte over the limit, and the message
        // must speak of bytes, so the refusal has to be about size and not about a bad beginning.
        Valid().CopyTo(big, 0);
        Assert.False(VehicleFile.TryDecode(big, out _, out var error));
        Assert.Contains("bytes", error);
    }
}
