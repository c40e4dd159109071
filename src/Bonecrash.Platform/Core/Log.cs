namespace Bonecrash.Platform;

/// <summary>
/// One sink for plain debug lines. Lines carry no level beyond the text itself; errors (a component that threw,
/// progress that cannot be saved) are marked only so that a quiet console still shows them.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    [ProcessWide("the log belongs to the process")] static Action<string>? _sink;
    [ProcessWide("the log belongs to the process")] static readonly List<string> Recent = new();

    /// <summary>Where lines go besides the in-memory tail and the console (the log file).</summary>
    public static Action<string>? Sink
    {
        get => _sink;
        set { lock (Gate) _sink = value; }
    }

    /// <summary>When false, lines are only kept in memory (tests and the headless report use this).</summary>
    [ProcessWide("the log belongs to the process")] public static bool WriteToConsole { get; set; } = true;

    /// <summary>When true, only errors reach the console; every line still goes to the sink (the game without <c>--verbose</c>).</summary>
    [ProcessWide("the log belongs to the process")] public static bool Quiet { get; set; }

    public static void Info(string line) => Write(line, error: false);

    /// <summary>A line the player should see even on a quiet console.</summary>
    public static void Error(string line) => Write(line, error: true);

    static void Write(string line, bool error)
    {
        lock (Gate)
        {
            if (Recent.Count >= 512) Recent.RemoveAt(0);
            Recent.Add(line);
            _sink?.Invoke(line);
        }
        if (WriteToConsole && (error || !Quiet)) Console.Error.WriteLine(line);
    }

    /// <summary>The last lines logged (at most 512), oldest first.</summary>
    public static IReadOnlyList<string> Tail()
    {
        lock (Gate) return Recent.ToArray();
    }

    public static void ClearTail()
    {
        lock (Gate) Recent.Clear();
    }
}
