using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The sense of speed: as the vehicle goes faster the picture pulls back a little (drawn only: what the camera sees,
/// and so the ride, is unchanged) and thin streaks sweep past along its travel, mostly near the top and bottom of
/// the screen so the road ahead stays clear. Both grow from <see cref="CalmSpeed"/> to <see cref="FullSpeed"/>.
/// The streaks draw their places from their own random numbers, never the game's.
/// </summary>
public sealed class SpeedFeel : Behaviour
{
    /// <summary>Units per second below which nothing shows, and at which everything is at its strongest.</summary>
    public const float CalmSpeed = 14f, FullSpeed = 36f;
    /// <summary>The picture shows up to this much more at full speed.</summary>
    public const float MaxPullBack = 0.12f;
    public Sprite? lineSprite;
    public int lineCount = 22;
    public int sortingOrder = 70;

    struct Streak
    {
        public float U, V, Length, Pace;
    }

    readonly Random _random = new(20240);
    Streak[] _streaks = Array.Empty<Streak>();
    SpriteRenderer[] _lines = Array.Empty<SpriteRenderer>();
    GameObject? _holder;
    float _strength, _strengthVelocity;

    /// <summary>How strong the feel is now, 0 (calm) to 1.</summary>
    public float Strength => _strength;

    /// <summary>The feel for a speed, 0 to 1, eased.</summary>
    public static float StrengthFor(float speed)
    {
        float k = Math.Clamp((speed - CalmSpeed) / (FullSpeed - CalmSpeed), 0f, 1f);
        return k * k * (3f - 2f * k);
    }

    protected override void Start()
    {
        if (lineSprite == null || lineCount <= 0) return;
        _holder = new GameObject("Speed Lines");
        _streaks = new Streak[lineCount];
        _lines = new SpriteRenderer[lineCount];
        for (int i = 0; i < lineCount; i++)
        {
            _streaks[i] = NewStreak(true);
            var line = new GameObject("Streak", _holder.Transform).AddComponent<SpriteRenderer>();
            line.Sprite = lineSprite;
            line.SortingOrder = sortingOrder;
            line.Color = new Color(1f, 1f, 1f, 0f);
            _lines[i] = line;
        }
    }

    Streak NewStreak(bool anywhere)
    {
        // Most streaks run along the top or the bottom band; few cross the middle where the road is.
        float v = (float)_random.NextDouble();
        v = v < 0.45f ? 0.5f + v : v < 0.9f ? -0.95f + (v - 0.45f) : -0.3f + (v - 0.9f) * 6f;
        return new Streak
        {
            U = anywhere ? (float)_random.NextDouble() * 2.4f - 1.2f : 1.3f,
            V = v,
            Length = 0.12f + (float)_random.NextDouble() * 0.25f,
            Pace = 0.7f + (float)_random.NextDouble() * 0.8f,
        };
    }

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var car = LevelOutHandler.car;
        var body = car != null && car.IsAlive && car.GameObject.ActiveInHierarchy ? car.GetComponent<RigidBody>() : null;
        var velocity = body != null && body.IsAlive && body.BodyType == RigidBodyType.Dynamic ? body.Velocity : Vector2.Zero;
        float wanted = ReplayPlayer.Active is { Paused: true } ? _strength : StrengthFor(velocity.Length());
        _strength = Math.Clamp(Mathf.SmoothDamp(_strength, wanted, ref _strengthVelocity, 0.5f, Time.UnscaledDeltaTime), 0f, 1f);
        cam.DrawZoom = 1f + MaxPullBack * _strength;
        MoveStreaks(cam, velocity);
    }

    void MoveStreaks(Camera cam, Vector2 velocity)
    {
        if (_lines.Length == 0) return;
        float halfH = cam.OrthographicSize * cam.DrawZoom, halfW = halfH * cam.Aspect;
        var centre = cam.Transform.Position2D + cam.DrawOffset;
        float speed = velocity.Length();
        var dir = speed > 0.1f ? velocity / speed : Vector2.UnitX;
        // The streaks run back along the travel, a little faster than the ground seems to.
        float step = Time.DeltaTime * speed * 1.6f / halfW;
        float angle = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI;
        for (int i = 0; i < _lines.Length; i++)
        {
            ref var s = ref _streaks[i];
            s.U -= step * s.Pace;
            if (s.U < -1.3f) s = NewStreak(false);
            var line = _lines[i];
            if (line == null || !line.IsAlive) continue;
            float alpha = _strength * 0.32f * (0.6f + 0.4f * MathF.Abs(s.V));
            line.Color = new Color(1f, 1f, 1f, alpha);
            if (alpha <= 0.002f) continue;
            line.Transform.Position = new Vector3(centre + new Vector2(s.U * halfW, s.V * halfH), -1f);
            line.Transform.Rotation = angle;
            line.Transform.LocalScale = new Vector3(s.Length * halfW, halfH * 0.006f, 1f);
        }
    }

    protected override void OnDestroy()
    {
        if (Camera.Main is { } cam) cam.DrawZoom = 1f;
        if (_holder != null && !_holder.IsDestroyed) GameObject.Destroy(_holder);
    }
}
