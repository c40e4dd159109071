namespace Bonecrash.Platform;

/// <summary>One sink for plain debug lines. Lines carry no level beyond the text itself.</summary>
public static class Log
{
    static readonly object Gate = new();
    [ProcessWide("the log belongs to the process")] static Action<string>? _sink;
    [ProcessWide("the log belongs to the process")] static readonly List<string> Recent = new();

    /// <summary>Where lines go besides the in-memory tail; standard error by default.</summary>
    public static Action<string>? Sink
    {
        get => _sink;
        set { lock (Gate) _sink = value; }
    }

    /// <summary>When false, lines are only kept in memory (tests and the headless report use this).</summary>
    [ProcessWide("the log belongs to the process")] public static bool WriteToConsole { get; set; } = true;

    public static void Info(string line)
    {
        lock (Gate)
        {
            if (Recent.Count >= 512) Recent.RemoveAt(0);
            Recent.Add(line);
            _sink?.Invoke(line);
        }
        if (WriteToConsole) Console.Error.WriteLine(line);
    }

    public static void Error(string line) => Info(line);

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
