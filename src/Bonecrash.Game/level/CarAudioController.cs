using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>The engine note: its pitch follows the first wheel's motor speed, and drops low in slow motion.</summary>
public sealed class CarAudioController : Behaviour
{
    public AudioClip? s_motor;
    public AnimationCurve curvePitch = new();
    public AudioSource? source;
    public WheelJoint? wheel;

    protected override void Start()
    {
        wheel = GetComponent<WheelJoint>();
        curvePitch.AddKey(0f, 0.8f);
        curvePitch.AddKey(15000f, 3.0f);
        source ??= GetComponent<AudioSource>();
        if (source == null) return;
        source.Channel = AudioChannel.Engine; // follows the player's engine volume
        source.Clip = s_motor;
        source.Play();
    }

    protected override void FixedUpdate()
    {
        if (source == null) return;
        if (Time.TimeScale >= 0.99f)
        {
            if (wheel != null && wheel.IsAlive) source.Pitch = curvePitch.Evaluate(MathF.Abs(wheel.Motor.MotorSpeed));
        }
        else source.Pitch = 0.15f;
    }
}
