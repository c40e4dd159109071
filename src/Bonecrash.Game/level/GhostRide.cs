using System.IO.Compression;
using System.Numerics;
using System.Text;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>The vehicle's path through a ride: its body's pose against the ride's game time.</summary>
public sealed class GhostTrack
{
    public const int MaxSamples = 40000;
    public int level;
    /// <summary>The stock vehicle ridden, or -1 for one of the player's own.</summary>
    public int vehicle;
    /// <summary>The title of the player's own vehicle ridden; null for a stock one.</summary>
    public string? ownVehicle;
    public readonly List<float> times;
    public readonly List<Vector3> poses; // x, y, rotation in degrees

    /// <summary>A track with room for <paramref name="samples"/> samples before its lists grow.</summary>
    public GhostTrack(int samples = 0)
    {
        times = new List<float>(samples);
        poses = new List<Vector3>(samples);
    }

    public float Length => times.Count > 0 ? times[^1] : 0f;

    public bool Add(float time, Vector3 pose)
    {
        if (times.Count >= MaxSamples) return false;
        times.Add(time);
        poses.Add(pose);
        return true;
    }

    /// <summary>The pose at a game time: between the two samples around it, held at both ends.</summary>
    public Vector3 PoseAt(float time)
    {
        int n = times.Count;
        if (n == 0) return Vector3.Zero;
        if (time <= times[0]) return poses[0];
        if (time >= times[n - 1]) return poses[n - 1];
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        float k = (time - times[lo]) / MathF.Max(1e-6f, times[hi] - times[lo]);
        var a = poses[lo];
        var b = poses[hi];
        float turn = ((b.Z - a.Z) % 360f + 540f) % 360f - 180f; // the short way round
        return new Vector3(a.X + (b.X - a.X) * k, a.Y + (b.Y - a.Y) * k, a.Z + turn * k);
    }
}

/// <summary>
/// The ghost file beside a level's best replay, "Replays/level N.ghost": "BCGH", the format, then a deflated body
/// (level, vehicle, samples of time and pose). Reading checks every field and refuses a damaged or foreign file.
/// </summary>
public static class GhostFile
{
    public const int MaxFileBytes = 1 << 20;
    const uint Magic = 0x48474342; // "BCGH"
    const ushort Format = 2;
    const int MaxTitleLength = 256;

    public static string PathFor(int level) => "Replays/level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".ghost";

    public static byte[] Write(GhostTrack track)
    {
        using var file = new MemoryStream();
        using (var head = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true)) { head.Write(Magic); head.Write(Format); }
        using (var deflate = new DeflateStream(file, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(deflate, Encoding.UTF8))
        {
            w.Write(track.level);
            w.Write(track.vehicle);
            w.Write(track.ownVehicle ?? "");
            w.Write(track.times.Count);
            for (int i = 0; i < track.times.Count; i++)
            {
                w.Write(track.times[i]);
                w.Write(track.poses[i].X); w.Write(track.poses[i].Y); w.Write(track.poses[i].Z);
            }
        }
        return file.ToArray();
    }

    /// <summary>The track in <paramref name="bytes"/>, or null with the reason.</summary>
    public static GhostTrack? Read(byte[] bytes, out string problem)
    {
        problem = "";
        if (bytes.Length > MaxFileBytes) { problem = "the file is too large"; return null; }
        if (bytes.Length < 6) { problem = "the file is damaged"; return null; }
        try
        {
            using var file = new MemoryStream(bytes, writable: false);
            using var head = new BinaryReader(file, Encoding.UTF8, leaveOpen: true);
            if (head.ReadUInt32() != Magic || head.ReadUInt16() != Format) { problem = "it is not a ghost of this game"; return null; }
            using var deflate = new DeflateStream(file, CompressionMode.Decompress);
            using var r = new BinaryReader(deflate, Encoding.UTF8);
            var track = new GhostTrack { level = r.ReadInt32(), vehicle = r.ReadInt32() };
            string title = r.ReadString();
            if (title.Length > MaxTitleLength) { problem = "the file is damaged"; return null; }
            track.ownVehicle = title.Length > 0 ? title : null;
            int n = r.ReadInt32();
            if (n < 1 || n > GhostTrack.MaxSamples) { problem = "the file is damaged"; return null; }
            float last = float.NegativeInfinity;
            for (int i = 0; i < n; i++)
            {
                float t = r.ReadSingle();
                var pose = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                if (!float.IsFinite(t) || t < last || !float.IsFinite(pose.X) || !float.IsFinite(pose.Y) || !float.IsFinite(pose.Z))
                { problem = "the file is damaged"; return null; }
                last = t;
                track.Add(t, pose);
            }
            if (r.BaseStream.ReadByte() != -1) { problem = "the file is damaged"; return null; }
            return track;
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException or IOException)
        {
            problem = "the file is damaged";
            return null;
        }
    }

    /// <summary>The kept ghost of a level, or null (a damaged or foreign file is logged and ignored).</summary>
    public static GhostTrack? Load(int level)
    {
        string path = PathFor(level);
        long size = GameFiles.Length(path);
        if (size < 0) return null;
        var track = size > MaxFileBytes ? null : Read(GameFiles.ReadAllBytes(path), out string problem);
        if (track == null) { Log.Info($"Ghost: {path} ignored ({(size > MaxFileBytes ? "the file is too large" : ReadProblem(path))})"); return null; }
        if (track.level != level) { Log.Info($"Ghost: {path} ignored (it is of level {track.level})"); return null; }
        return track;
    }

    static string ReadProblem(string path)
    {
        Read(GameFiles.ReadAllBytes(path), out string problem);
        return problem;
    }
}

/// <summary>
/// On the level interface: records the vehicle's path through the ride, and, when the "Ghost" switch is on
/// ("stGhost", on unless set to False) and the level's best ride left a ghost, shows that ride's vehicle as a faint
/// outline moving along its path in the ride's game time. The ghost is pictures only: no body, no collider.
/// A watched replay records and shows no ghost. The best ride's ghost is kept when its replay is
/// (<see cref="ReplayRecorder.RideEnded"/>).
/// </summary>
public sealed class GhostRide : Behaviour
{
    public const string KeyGhost = "stGhost";
    /// <summary>Game seconds between two samples of the path.</summary>
    public const float SampleSeconds = 0.05f;
    /// <summary>Samples a recording holds before its lists grow: four minutes of riding.</summary>
    const int RecordingRoom = (int)(240 / SampleSeconds);
    public static readonly Color GhostTint = new(0.85f, 0.95f, 1f, 0.38f);

    /// <summary>The ghost is on (the stored choice, default on).</summary>
    public static bool On => StoredSwitch.IsOn(KeyGhost, true);

    /// <summary>The ride being recorded now.</summary>
    public static GhostRide? Current;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(GhostRide), () => Current = null);

    public GhostTrack? Recording { get; private set; }
    public GhostTrack? Shown { get; private set; }
    /// <summary>The ghost's pictures, while one is shown.</summary>
    public GameObject? Ghost { get; private set; }

    double _start;
    float _nextSample;
    bool _replay;

    protected override void Awake()
    {
        _replay = ReplayPlayer.Pending != null || ReplayPlayer.Playing;
        _start = Time.FixedTimeDouble;
        if (_replay) return;
        Current = this;
        int level = SceneManager.ActiveBuildIndex;
        // Room for a long ride from the start: the recording does not grow its lists in the middle of one.
        Recording = new GhostTrack(RecordingRoom) { level = level };
        NoteVehicle(Recording);
        if (On && (uint)level < (uint)LevelsController.countLevels) Shown = GhostFile.Load(level);
    }

    float RideTime => (float)(Time.FixedTimeDouble - _start);

    /// <summary>The vehicle ridden now (a vehicle chosen mid-ride is the one the path ends with).</summary>
    static void NoteVehicle(GhostTrack track)
    {
        int own = HUDController.idAutoCustom;
        bool custom = HUDController.currentCarIsCustom && (uint)own < (uint)HUDController.titleCarsCustom.Count;
        track.vehicle = custom ? -1 : HUDController.idAuto;
        track.ownVehicle = custom ? HUDController.titleCarsCustom[own] : null;
    }

    protected override void FixedUpdate()
    {
        if (Recording == null || CarControllerScript.rideEnd != null) return;
        var car = LevelOutHandler.car;
        if (car == null || !car.IsAlive) return;
        float t = RideTime;
        if (t + 1e-5f < _nextSample) return;
        _nextSample = t + SampleSeconds;
        var p = car.Transform.Position;
        NoteVehicle(Recording);
        if (!Recording.Add(t, new Vector3(p.X, p.Y, car.Transform.Rotation))) Recording = null;
    }

    protected override void LateUpdate()
    {
        if (Shown == null) return;
        if (Ghost == null && !TryBuildGhost()) { Shown = null; return; }
        var pose = Shown.PoseAt((float)(Time.CurrentTimeDouble - _start));
        Ghost!.Transform.Position = new Vector3(pose.X, pose.Y, 0.5f);
        Ghost.Transform.Rotation = pose.Z;
    }

    /// <summary>Copies the pictures of the ghost ride's vehicle (stock or the player's own); false when it is not to be had.</summary>
    bool TryBuildGhost()
    {
        var hud = HUDController.instance;
        if (Shown == null || hud == null) return false;
        GameObject? template = null;
        if (Shown.ownVehicle != null)
        {
            int own = HUDController.titleCarsCustom.IndexOf(Shown.ownVehicle);
            if ((uint)own < (uint)HUDController.carsCustom.Count) template = HUDController.carsCustom[own];
        }
        else template = hud.Template(Shown.vehicle);
        var body = template != null && !template.IsDestroyed ? template.GetComponentInChildren<CarControllerScript>(includeInactive: true)?.Transform : null;
        if (template == null || body == null)
        {
            Log.Info($"Ghost: the best ride's vehicle ({Shown.ownVehicle ?? "stock " + Shown.vehicle}) is not to be had; no ghost");
            return false;
        }
        Ghost = new GameObject("Ghost");
        // The whole vehicle (an own vehicle's panels may hang beside its body), placed about the body the path follows.
        Copy(body, template.Transform, Ghost.Transform);
        return true;
    }

    static void Copy(Transform body, Transform part, Transform ghost)
    {
        if (part.GameObject.GetComponent<SpriteRenderer>() is { Sprite: not null } sr)
        {
            var piece = new GameObject(part.GameObject.Name, ghost);
            // In world units about the body, turned back by the body's own rotation (the ghost's root has no scale).
            var d = part.Position2D - body.Position2D;
            float a = -body.Rotation * MathF.PI / 180f;
            piece.Transform.LocalPosition = new Vector3(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a), 0f);
            piece.Transform.LocalRotation = part.Rotation - body.Rotation;
            piece.Transform.LocalScale = part.LossyScale;
            var copy = piece.AddComponent<SpriteRenderer>();
            copy.Sprite = sr.Sprite;
            copy.FlipX = sr.FlipX;
            copy.FlipY = sr.FlipY;
            copy.SortingLayerId = sr.SortingLayerId;
            copy.SortingOrder = sr.SortingOrder - 20;
            copy.Color = GhostTint;
        }
        for (int i = 0; i < part.ChildCount; i++) Copy(body, part.GetChild(i), ghost);
    }

    /// <summary>The ride just kept as the level's best: its path becomes the level's ghost.</summary>
    public static void KeepBest(int level)
    {
        var track = Current?.Recording;
        if (track == null || track.times.Count == 0 || track.level != level) return;
        if (!GameFiles.WriteAllBytes(GhostFile.PathFor(level), GhostFile.Write(track))) Log.Info($"Ghost: could not keep the ghost of level {level}");
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
        if (Ghost != null && !Ghost.IsDestroyed) GameObject.Destroy(Ghost);
    }
}
