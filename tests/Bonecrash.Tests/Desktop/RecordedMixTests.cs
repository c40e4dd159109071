using System.Diagnostics;
using System.Globalization;

namespace Bonecrash.Tests.Desktop;

/// <summary>
/// A test that records the game's sound: it needs a display and a PulseAudio server with its tools (pactl, parec),
/// and is skipped, not failed, without them (.ci/run starts one).
/// </summary>
public sealed class SoundTheoryAttribute : TheoryAttribute
{
    public SoundTheoryAttribute()
    {
        // CI starts the server and asks for the test: there a missing server is a failure, not a skip.
        if (Environment.GetEnvironmentVariable("BONECRASH_REQUIRE_SOUND") == "1") return;
        if (!OperatingSystem.IsLinux()) Skip = "records through PulseAudio (Linux)";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "no display (run the tests under xvfb-run)";
        else if (RecordedMixTests.Run("pactl", "info").code != 0) Skip = "no PulseAudio server (pulseaudio and pulseaudio-utils, see .ci/run)";
    }
}

/// <summary>
/// The mix as the player hears it: a ride in the window played into a null sink of PulseAudio of its own and read
/// back from the sink's monitor. Loud moments (many screams and hits, blasts) must not clip: no sample at full scale,
/// the peak at or below -1 dBFS, and the ride must be heard at all.
/// </summary>
public class RecordedMixTests
{
    const int Rate = 44100, Channels = 2;

    internal static (int code, string output) Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            if (!p.WaitForExit(10000)) { p.Kill(true); return (-1, output); }
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
    }

    public static TheoryData<string, string, double> Rides() => new()
    {
        // Level 1 on the boat with the gas from the first second: the ride that clipped in 8 of its half-seconds.
        { "1", """[{"at": 1.0, "hold": "gas"}]""", 34 },
        // TNT among the crowds of the danger course, three blasts while the figures fly.
        { "11", """[{"at": 1.0, "hold": "gas"}, {"at": 6.0, "tap": "btn_TNT"}, {"at": 6.3, "tapScreen": [900, 200]}, {"at": 12.0, "tap": "btn_TNT"}, {"at": 12.3, "tapScreen": [900, 200]}, {"at": 18.0, "tap": "btn_TNT"}, {"at": 18.3, "tapScreen": [800, 200]}]""", 24 },
    };

    [SoundTheory]
    [MemberData(nameof(Rides))]
    public void A_loud_ride_never_clips(string scene, string script, double seconds)
    {
        var dir = Directory.CreateTempSubdirectory("bonecrash-mix-").FullName;
        string sink = $"bonecrash_mix_{Environment.ProcessId}_{scene}";
        var (loaded, module) = Run("pactl", "load-module", "module-null-sink", $"sink_name={sink}", $"rate={Rate}", $"channels={Channels}", "format=s16le");
        Assert.True(loaded == 0, "pactl load-module: " + module);
        Process? rec = null;
        try
        {
            var recording = Path.Combine(dir, "mix.raw");
            var recPsi = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-d", sink + ".monitor", "--raw", "--format=s16le", $"--rate={Rate}", $"--channels={Channels}" }) recPsi.ArgumentList.Add(a);
            rec = Process.Start(recPsi)!;
            var file = File.Create(recording);
            var copy = rec.StandardOutput.BaseStream.CopyToAsync(file);
            _ = rec.StandardError.ReadToEndAsync();

            var scriptPath = Path.Combine(dir, "ride.json");
            File.WriteAllText(scriptPath, script);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.Environment["PULSE_SINK"] = sink;
            foreach (var a in new[] { typeof(Bonecrash.Desktop.Program).Assembly.Location, "--data-dir", Path.Combine(dir, "data"), "--scene", scene,
                         "--script", scriptPath, "--quit-after", seconds.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            using (var game = Process.Start(psi)!)
            {
                var err = game.StandardError.ReadToEndAsync();
                _ = game.StandardOutput.ReadToEndAsync();
                if (!game.WaitForExit((int)(seconds * 1000) + 60000)) { game.Kill(true); Assert.Fail("the game did not quit"); }
                Assert.True(game.ExitCode == 0, err.Result);
                Assert.DoesNotContain("running silent", err.Result);
            }
            rec.Kill();
            rec.WaitForExit();
            copy.Wait(5000);
            file.Dispose();

            var mix = Measure(File.ReadAllBytes(recording));
            Assert.True(mix.Seconds > seconds * 0.5, $"only {mix.Seconds:F1} s recorded");
            Assert.True(mix.PeakDb > -20, $"the ride was hardly heard: peak {mix.PeakDb:F1} dBFS");
            Assert.True(mix.Clipped == 0, $"{mix.Clipped} samples at full scale ({mix.Summary})");
            Assert.True(mix.PeakDb <= -1.0, $"peak {mix.PeakDb:F2} dBFS ({mix.Summary})");
        }
        finally
        {
            if (rec is { HasExited: false }) rec.Kill();
            rec?.Dispose();
            Run("pactl", "unload-module", module.Trim());
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    internal readonly record struct MixFigures(long Samples, long Clipped, double PeakDb, double Seconds, string Summary);

    /// <summary>Signed 16-bit stereo from the first sound on: samples at full scale and the peak in dBFS.</summary>
    internal static MixFigures Measure(byte[] raw)
    {
        int n = raw.Length / 2, first = 0;
        short At(int i) => (short)(raw[2 * i] | raw[2 * i + 1] << 8);
        while (first < n && At(first) == 0) first++;
        long clipped = 0;
        int peak = 0;
        for (int i = first; i < n; i++)
        {
            int s = At(i);
            if (s >= short.MaxValue || s <= -short.MaxValue) clipped++;
            peak = Math.Max(peak, Math.Abs(s));
        }
        long samples = n - first;
        double db = peak > 0 ? 20 * Math.Log10(peak / 32768.0) : double.NegativeInfinity;
        double secs = samples / (double)(Rate * Channels);
        return new MixFigures(samples, clipped, db, secs, $"{samples} samples, {secs:F1} s, peak {db:F2} dBFS");
    }
}
