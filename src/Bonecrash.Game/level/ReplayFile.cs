/*
 * Turns a ReplayRide into bytes and back, without touching disk itself. Write puts a plain header
 * in front of a deflated body; Read checks the header, inflates through CappedStream and validates
 * each group of fields before building on it. The body carries no field names or tags, so the two
 * methods must list the same fields in the same order and widths. Read gives back a ride only
 * after the whole body has passed; otherwise it returns null and sets the problem text.
 */
using System.IO.Compression;
using System.Text;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// A ride as a file: "BCRP", the format and the physics version, then a deflated body with the start state, the
/// frame lengths, per frame the length index, pedals and lean, and the presses. Reading trusts nothing: the file is
/// capped at <see cref="MaxFileBytes"/>, the body at <see cref="MaxBodyBytes"/> once inflated, and every field is
/// range-checked; what does not fit is refused with the reason, never half-read.
/// </summary>
public static class ReplayFile
{
    public const int MaxFileBytes = 1 << 20;
    public const int MaxBodyBytes = 8 << 20;
    /// <summary>
    /// BinaryWriter stores integers low byte first, so 0x50524342 lands in the file as 42 43 52 50,
    /// which reads B, C, R, P.
    /// </summary>
    const uint Magic = 0x50524342; // "BCRP"
    /// <summary>
    /// Raise this when the field layout changes. Read refuses any other value with the same message
    /// as a wrong magic number.
    /// </summary>
    const ushort Format = 1;
    /// <summary>Bump whenever the physics, the drive or a course changes: older rides would not replay true.</summary>
    public const int PhysicsVersion = 1;

    public static byte[] Write(ReplayRide ride)
    {
        using var body = new MemoryStream();
        // The nested usings close the writer first, then the deflate stream, which only then puts
        // out its last compressed block. leaveOpen keeps body usable for the copy further down.
        using (var deflate = new DeflateStream(body, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(deflate, Encoding.UTF8))
        {
            w.Write((byte)ride.level);
            w.Write(ride.seed); w.Write(ride.samples);
            w.Write((short)ride.vehicle);
            w.Write(ride.ownVehicle ?? "");
            w.Write(ride.slowMotion); w.Write(ride.leanOn); w.Write(ride.cameraDistance);
            w.Write(ride.timeScale); w.Write(ride.fixedStep); w.Write(ride.accumulator);
            w.Write(ride.scaledTime); w.Write(ride.fixedTime);
            w.Write(ride.liveFigures); w.Write(ride.pendingSlowMotion); w.Write(ride.slowDivider);
            w.Write(ride.experience); w.Write(ride.steps); w.Write(ride.ended);
            // The table size takes one byte, as does each frame's index into it. A frame therefore
            // costs 1 + 1 + 4 = 6 bytes before compression instead of carrying its own 8-byte
            // length.
            w.Write((byte)ride.lengths.Count);
            foreach (var l in ride.lengths) w.Write(l);
            w.Write(ride.frameCount);
            for (int i = 0; i < ride.frameCount; i++)
            {
                w.Write(ride.LengthIndexOf(i));
                w.Write(ride.PedalsOf(i));
                w.Write(ride.LeanOf(i));
            }
            w.Write(ride.events.Count);
            foreach (var e in ride.events)
            {
                w.Write(e.frame); w.Write(e.steps); w.Write((byte)e.kind);
                w.Write(e.at.X); w.Write(e.at.Y); w.Write(e.at.Z);
                w.Write(e.title ?? "");
            }
        }
        using var file = new MemoryStream();
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            // The header stays uncompressed, so Read can turn a file away before inflating
            // anything.
            w.Write(Magic); w.Write(Format); w.Write(PhysicsVersion);
        }
        body.Position = 0;
        body.CopyTo(file);
        return file.ToArray();
    }

    /// <summary>The ride in <paramref name="bytes"/>, or null with the reason a player can read.</summary>
    public static ReplayRide? Read(byte[] bytes, out string problem)
    {
        problem = "";
        if (bytes.Length > MaxFileBytes) { problem = "the file is too large"; return null; }
        // The header alone is 4 + 2 + 4 = 10 bytes.
        if (bytes.Length < 10) { problem = "the file is damaged"; return null; }
        try
        {
            using var file = new MemoryStream(bytes, writable: false);
            using var head = new BinaryReader(file, Encoding.UTF8, leaveOpen: true);
            if (head.ReadUInt32() != Magic || head.ReadUInt16() != Format) { problem = "it is not a replay of this game"; return null; }
            if (head.ReadInt32() != PhysicsVersion) { problem = "it was recorded with another version of the physics"; return null; }
            // The header reads took exactly 10 bytes, so file now stands at the first deflated
            // byte.
            using var deflate = new DeflateStream(file, CompressionMode.Decompress);
            using var capped = new CappedStream(deflate, MaxBodyBytes);
            using var r = new BinaryReader(capped, Encoding.UTF8);
            // Initializers run in the order they are written, so reordering these lines would
            // change which bytes each field gets.
            var ride = new ReplayRide
            {
                level = r.ReadByte(),
                seed = r.ReadInt32(), samples = r.ReadInt64(),
                vehicle = r.ReadInt16(),
            };
            string own = ReadTitle(r);
            // A title of length zero becomes null, which makes ReplayPlayer start on ride.vehicle
            // instead of looking up a custom one.
            ride.ownVehicle = own.Length > 0 ? own : null;
            ride.slowMotion = r.ReadBoolean(); ride.leanOn = r.ReadBoolean(); ride.cameraDistance = r.ReadSingle();
            ride.timeScale = r.ReadSingle(); ride.fixedStep = r.ReadSingle(); ride.accumulator = r.ReadDouble();
            ride.scaledTime = r.ReadDouble(); ride.fixedTime = r.ReadDouble();
            ride.liveFigures = r.ReadInt32(); ride.pendingSlowMotion = r.ReadInt32(); ride.slowDivider = r.ReadSingle();
            ride.experience = r.ReadInt32(); ride.steps = r.ReadInt32(); ride.ended = r.ReadBoolean();
            // The uint cast catches both ends at once: a vehicle of -1 turns into 4294967295 and
            // fails the same test as one too high. NaN makes every < and > comparison false, so
            // the range tests alone would let it through; hence the finite checks.
            if (ride.samples < 0 || ride.samples > 1L << 40 || (uint)ride.vehicle >= (uint)LevelsController.countAutos
                || !Finite(ride.cameraDistance) || ride.cameraDistance <= 0 || !Finite(ride.timeScale) || ride.timeScale < 0 || ride.timeScale > 1
                || !Finite(ride.fixedStep) || ride.fixedStep <= 0 || ride.fixedStep > 1 || !double.IsFinite(ride.accumulator) || ride.accumulator < 0 || ride.accumulator > 1
                || !double.IsFinite(ride.scaledTime) || ride.scaledTime < 0 || !double.IsFinite(ride.fixedTime) || ride.fixedTime < 0
                || !Finite(ride.slowDivider) || ride.slowDivider <= 0 || ride.experience < 0 || ride.steps < 0)
            { problem = "the file is damaged"; return null; }

            int lengths = r.ReadByte();
            for (int i = 0; i < lengths; i++)
            {
                double l = r.ReadDouble();
                if (!double.IsFinite(l) || l < 0 || l > 1) { problem = "the file is damaged"; return null; }
                ride.lengths.Add(l);
            }
            int frames = r.ReadInt32();
            // Checked before the loop so a forged count cannot drive it. Frames without a length
            // table are refused because no index could point anywhere.
            if (frames < 0 || frames > ReplayRide.MaxFrames || (frames > 0 && lengths == 0)) { problem = "the file is damaged"; return null; }
            for (int i = 0; i < frames; i++)
            {
                byte index = r.ReadByte(), pedals = r.ReadByte();
                float lean = r.ReadSingle();
                // Pedals hold two flag bits, gas and brake, so 3 is the highest value. The index
                // must fall inside the table just read.
                if (index >= lengths || pedals > 3 || !Finite(lean) || lean < -1 || lean > 1) { problem = "the file is damaged"; return null; }
                ride.SetFrame(i, index, pedals, lean);
            }
            ride.frameCount = frames;
            int events = r.ReadInt32();
            if (events < 0 || events > ReplayRide.MaxEvents) { problem = "the file is damaged"; return null; }
            for (int i = 0; i < events; i++)
            {
                var e = new ReplayEvent { frame = r.ReadInt32(), steps = r.ReadInt32(), kind = (ReplayEventKind)r.ReadByte() };
                e.at = new System.Numerics.Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                string title = ReadTitle(r);
                e.title = title.Length > 0 ? title : null;
                // A frame equal to the frame count is valid: in a ride of 100 frames, a tap after
                // the last frame's steps is stamped 100. Frames and steps may repeat but not fall,
                // because ReplayPlayer walks the list once and waits at the first event not yet
                // due.
                if (e.frame < 0 || e.frame > frames || e.steps < 0 || !Enum.IsDefined(e.kind)
                    || !Finite(e.at.X) || !Finite(e.at.Y) || !Finite(e.at.Z)
                    || (i > 0 && (e.frame < ride.events[i - 1].frame || e.steps < ride.events[i - 1].steps)))
                { problem = "the file is damaged"; return null; }
                ride.events.Add(e);
            }
            // The body must end here; leftover bytes mean the fields did not line up.
            if (capped.ReadByte() != -1) { problem = "the file is damaged"; return null; }
            return ride;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or EndOfStreamException or FormatException or ArgumentException)
        {
            // Truncated data, broken compression, an overlong title and a body past the cap arrive
            // here as exceptions and give the same answer as a failed range check.
            problem = "the file is damaged";
            return null;
        }
    }

    static bool Finite(float f) => float.IsFinite(f);

    static string ReadTitle(BinaryReader r)
    {
        string s = r.ReadString();
        // Read catches this and reports a damaged file.
        if (s.Length > 200) throw new InvalidDataException("title too long");
        return s;
    }

    /// <summary>Stops reading past a limit, so a small file cannot inflate into gigabytes.</summary>
    sealed class CappedStream : ReadOnlyStream
    {
        readonly Stream _inner;
        long _left;
        public CappedStream(Stream inner, long cap) { _inner = inner; _left = cap; }
        public override int Read(byte[] buffer, int offset, int count)
        {
            if (_left <= 0) throw new InvalidDataException("too large");
            // The request shrinks to what is left: with 100 bytes remaining, a read of 4096 asks
            // for 100. Once those are used up the next call throws rather than reporting the end,
            // so a cut-off body cannot pass for a complete one.
            int n = _inner.Read(buffer, offset, (int)Math.Min(count, _left));
            _left -= n;
            return n;
        }
        protected override void Dispose(bool disposing) { if (disposing) _inner.Dispose(); base.Dispose(disposing); }
    }
}
