using System.Diagnostics;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Support;

/// <summary>
/// Entry point of the test assembly when it runs as a child process ("dotnet exec Bonecrash.Tests.dll settings-probe db").
/// The child writes settings and flushes; then it either waits with one change unflushed ("idle") or keeps changing
/// and flushing ("loop") until it is killed; or it leaves one change unflushed and ends normally ("exit").
/// </summary>
public static class SettingsProbe
{
    public const int KeptKeys = 100, GenerationKeys = 40;

    public static int Main(string[] args)
    {
        if (args.Length != 3 || args[0] != "settings-probe") return 2;
        bool loop = args[2] == "loop", exit = args[2] == "exit";
        Log.WriteToConsole = false;
        var store = new SqliteSettingsStore(args[1]);
        StoredSettings.Store = store;
        for (int i = 0; i < KeptKeys; i++) StoredSettings.SetInt("kept." + i, i * 7);
        StoredSettings.SetFloat("kept.volume", 0.85f);
        StoredSettings.SetString("kept.title", "Süper İnşaat");
        StoredSettings.Save();
        if (exit)
        {
            StoredSettings.SetInt("saved.on.exit", 1); // not flushed: a normal exit saves it
            Console.WriteLine("ready");
            return 0;
        }
        if (!loop)
        {
            StoredSettings.SetInt("never.flushed", 1);
            Console.WriteLine("ready");
            Console.Out.Flush();
            Thread.Sleep(Timeout.Infinite);
        }
        for (int gen = 1; ; gen++)
        {
            for (int k = 0; k < GenerationKeys; k++) StoredSettings.SetInt("gen." + k, gen);
            StoredSettings.Save();
            if (gen == 1) { Console.WriteLine("ready"); Console.Out.Flush(); }
        }
    }

    /// <summary>Starts the child on that database file and returns once it has flushed.</summary>
    public static Process Start(string dbPath, bool loop) => Start(dbPath, loop ? "loop" : "idle");

    public static Process Start(string dbPath, string mode)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(SettingsProbe).Assembly.Location);
        psi.ArgumentList.Add("settings-probe");
        psi.ArgumentList.Add(dbPath);
        psi.ArgumentList.Add(mode);
        var p = Process.Start(psi)!;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null && line != "ready")
            if (DateTime.UtcNow > deadline) break;
        if (line != "ready")
        {
            try { p.Kill(true); } catch { }
            throw new InvalidOperationException("settings probe did not start");
        }
        return p;
    }
}
