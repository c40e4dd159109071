using System.Runtime.InteropServices;

namespace Bonecrash.Platform;

/// <summary>
/// SIGTERM, SIGHUP and SIGINT (a logout, a system shutdown, Ctrl+C in a terminal) end the game the way quitting
/// does: the frame loop stops, the game saves what is pending and then exits with 128 + the signal's number.
/// Without this the runtime ends the process on the spot and a change waiting for the next save (a TNT charge
/// spent, say) is lost. The loop is asked to stop rather than saved from the signal's thread, so a save never
/// lands between two halves of a change; if the loop does not stop within a few seconds the process exits anyway,
/// saving on its way out.
/// </summary>
public static class ExitSignals
{
    /// <summary>How long the frame loop gets to stop before the process exits regardless.</summary>
    public const int GraceMilliseconds = 5000;

    [ProcessWide("signal handlers of the process")] static readonly List<PosixSignalRegistration> Registrations = new();
    [ProcessWide("signal handlers of the process")] static int _received;

    /// <summary>The signal that ended the game (its number, 15 for SIGTERM), or 0.</summary>
    public static int Received => Volatile.Read(ref _received);

    /// <summary>Listens for the three signals; calling it again does nothing.</summary>
    public static void Install()
    {
        lock (Registrations)
        {
            if (Registrations.Count > 0) return;
            foreach (var (signal, number) in new[] { (PosixSignal.SIGTERM, 15), (PosixSignal.SIGHUP, 1), (PosixSignal.SIGINT, 2) })
            {
                try { Registrations.Add(PosixSignalRegistration.Create(signal, ctx => OnSignal(ctx, number))); }
                catch (Exception ex) when (ex is PlatformNotSupportedException or IOException)
                {
                    Log.Info($"Signals: {signal} cannot be caught here ({ex.Message})");
                }
            }
        }
    }

    /// <summary>The exit code for a run that ended normally with <paramref name="code"/>: 128 + the signal when one ended it.</summary>
    public static int ExitCode(int code) => Received == 0 ? code : 128 + Received;

    static void OnSignal(PosixSignalContext context, int number)
    {
        context.Cancel = true; // the game ends itself, after saving
        if (Interlocked.CompareExchange(ref _received, number, 0) != 0) return; // already on its way out
        Log.Info($"Signal {context.Signal}: saving and quitting");
        Application.Quit();
        var watchdog = new Thread(() =>
        {
            Thread.Sleep(GraceMilliseconds);
            Log.Info($"Signals: the game did not stop within {GraceMilliseconds} ms; exiting (pending settings are saved on the way out)");
            Environment.Exit(128 + number);
        }) { IsBackground = true, Name = "exit after signal" };
        watchdog.Start();
    }
}
