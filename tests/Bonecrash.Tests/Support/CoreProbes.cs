using Bonecrash.Platform;

namespace Bonecrash.Tests.Support;

/// <summary>Writes every lifecycle callback it gets into a shared journal ("id.Callback").</summary>
public class CallbackJournal : Behaviour
{
    public static readonly List<string> Calls = new();
    public string Id = "";
    /// <summary>When true, per-frame callbacks are written every time, not just the first.</summary>
    public bool EveryFrame;

    void Note(string what)
    {
        var line = Id + "." + what;
        if (EveryFrame || !Calls.Contains(line)) Calls.Add(line);
    }

    protected internal override void Awake() => Calls.Add(Id + ".Awake");
    protected internal override void OnEnable() => Calls.Add(Id + ".OnEnable");
    protected internal override void Start() => Calls.Add(Id + ".Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Calls.Add(Id + ".OnDisable");
    protected internal override void OnDestroy() => Calls.Add(Id + ".OnDestroy");
}

public static class LogLines
{
    /// <summary>True when a line logged since the last <see cref="Log.ClearTail"/> contains every fragment.</summary>
    public static bool Any(params string[] fragments) =>
        Log.Tail().Any(l => fragments.All(f => l.Contains(f, StringComparison.Ordinal)));
}
