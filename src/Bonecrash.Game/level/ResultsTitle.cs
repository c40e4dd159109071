using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The results panel's title says how the ride ended: the table's "COMPLETED" at the finish, our own words when the
/// vehicle got stuck, left the course or drifted too far. Only a ride completed in this scene (or the end of a replay) changes it.
/// </summary>
public sealed class ResultsTitle : Behaviour
{
    Text? _text;
    int _ridesAtStart = -1;

    protected override void Awake()
    {
        _text = GetComponent<Text>();
        _ridesAtStart = CarControllerScript.ridesCompleted;
    }

    protected override void OnEnable()
    {
        if (_text == null || _ridesAtStart < 0) return;
        // A replay completes no ride of its own but ends on the results of the ride it plays.
        if (CarControllerScript.ridesCompleted <= _ridesAtStart && ReplayPlayer.Active is not { IsAlive: true }) return;
        var words = Words(CarControllerScript.rideEnd);
        if (words != null) _text.Value = words;
    }

    /// <summary>The title for a ride that ended so; null keeps the label's own text (the finish).</summary>
    public static string? Words(RideEnd? end) => end switch
    {
        RideEnd.Still => ExtraTexts.Get("rideStuck", "STUCK!"),
        RideEnd.Bounds => ExtraTexts.Get("rideBounds", "OFF THE COURSE!"),
        RideEnd.Distance => ExtraTexts.Get("rideDistance", "TOO FAR!"),
        _ => null,
    };
}
