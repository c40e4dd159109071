using System.Numerics;

namespace Bonecrash.Game;

/// <summary>What a replay event does: a gun volley, a TNT charge at a world point, another stock or own vehicle.</summary>
public enum ReplayEventKind : byte { Fire = 1, Tnt = 2, StockVehicle = 3, OwnVehicle = 4 }

/// <summary>One press that happened between two physics steps: played again before the same step.</summary>
public struct ReplayEvent
{
    /// <summary>The ride's frame it happened in, and how many physics steps of the ride had run by then.</summary>
    public int frame, steps;
    public ReplayEventKind kind;
    /// <summary>TNT: the world point; vehicles: the vehicle index in x.</summary>
    public Vector3 at;
    /// <summary>An own vehicle, by title.</summary>
    public string? title;
}

/// <summary>
/// One ride as the world saw it: the level, the vehicle it began on, where the game's random numbers stood at the
/// level start, the preferences that change the physics, and per frame the frame's length (an index into a small table of
/// lengths), the pedals and the lean the physics steps of that frame read. Arrays grow by doubling and are reused,
/// so recording allocates nothing per frame once they are big enough (a minute's worth from the start).
/// </summary>
public sealed class ReplayRide
{
    /// <summary>At most this many different frame lengths (the window's clock gives whole milliseconds).</summary>
    public const int MaxFrameLengths = 255;
    /// <summary>About half an hour at 60 frames per second; a longer ride is not kept.</summary>
    public const int MaxFrames = 120_000;
    public const int MaxEvents = 20_000;

    public int level;
    /// <summary>Where the game's random numbers stood at the level start: the seed and the samples drawn since.</summary>
    public int seed;
    public long samples;
    /// <summary>The clock at the level start: time scale, physics step, the scaled time not yet stepped, and
    /// the scaled and physics clocks.</summary>
    public float timeScale = 1f;
    public float fixedStep = 0.025f;
    public double accumulator;
    public double scaledTime, fixedTime;
    /// <summary>What the figures' slow motion carries from one ride into the next (counts of a ride cut short).</summary>
    public int liveFigures, pendingSlowMotion;
    public float slowDivider = 1.12f;
    /// <summary>The vehicle at the start: stock index, or an own vehicle's title when <see cref="ownVehicle"/> is set.</summary>
    public int vehicle;
    public string? ownVehicle;
    public bool slowMotion = true;
    public bool leanOn = true;
    public float cameraDistance = 7f;
    /// <summary>Experience of the ride when it ended (0 while it runs); the best kept ride has the most.</summary>
    public int experience;
    /// <summary>Physics steps the ride ran, counted from its first frame.</summary>
    public int steps;
    public bool ended;

    public readonly List<double> lengths = new();
    byte[] _lengthIndex = new byte[4096];
    byte[] _pedals = new byte[4096];
    float[] _lean = new float[4096];
    public int frameCount;
    public readonly List<ReplayEvent> events = new();

    public const byte Gas = 1, Brake = 2;

    /// <summary>Real seconds the recorded frames last.</summary>
    public double Seconds
    {
        get
        {
            double s = 0;
            for (int i = 0; i < frameCount; i++) s += lengths[_lengthIndex[i]];
            return s;
        }
    }

    public double LengthOf(int frame) => lengths[_lengthIndex[frame]];
    public byte PedalsOf(int frame) => _pedals[frame];
    public float LeanOf(int frame) => _lean[frame];

    /// <summary>Adds a frame of the given length; false once the ride is too long or has too many lengths.</summary>
    public bool AddFrame(double length)
    {
        if (frameCount >= MaxFrames) return false;
        int index = -1;
        for (int i = 0; i < lengths.Count; i++)
            if (lengths[i].Equals(length)) { index = i; break; }
        if (index < 0)
        {
            if (lengths.Count >= MaxFrameLengths) return false;
            lengths.Add(length);
            index = lengths.Count - 1;
        }
        if (frameCount == _lengthIndex.Length) Grow();
        _lengthIndex[frameCount] = (byte)index;
        _pedals[frameCount] = frameCount > 0 ? _pedals[frameCount - 1] : (byte)0;
        _lean[frameCount] = frameCount > 0 ? _lean[frameCount - 1] : 0f;
        frameCount++;
        return true;
    }

    /// <summary>What the physics steps of the latest frame read.</summary>
    public void SetInputs(byte pedals, float lean)
    {
        if (frameCount == 0) return;
        _pedals[frameCount - 1] = pedals;
        _lean[frameCount - 1] = lean;
    }

    void Grow()
    {
        int n = _lengthIndex.Length * 2;
        Array.Resize(ref _lengthIndex, n);
        Array.Resize(ref _pedals, n);
        Array.Resize(ref _lean, n);
    }

    /// <summary>Sets a frame read back from a file (the codec has checked every value).</summary>
    internal void SetFrame(int frame, byte lengthIndex, byte pedals, float lean)
    {
        while (frame >= _lengthIndex.Length) Grow();
        _lengthIndex[frame] = lengthIndex;
        _pedals[frame] = pedals;
        _lean[frame] = lean;
    }

    internal byte LengthIndexOf(int frame) => _lengthIndex[frame];
}
