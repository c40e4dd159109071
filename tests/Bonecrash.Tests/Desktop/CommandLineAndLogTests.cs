/*
 * Tests the command line and the log file inside the test process, calling the program's entry
 * methods with string or null writers in place of the console streams. The log tests write through
 * the static `Log` and then read back the files that `LogFile` or a headless run left in a
 * temporary folder. xUnit builds a new instance for each test, so each has its own folder. The log
 * sink, the console flag and `Console.Error` are shared by the process, so a test that changes one
 * must put it back.
 */
using System.Text.RegularExpressions;
using Bonecrash.Desktop;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Desktop;

public class CommandLineAndLogTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("bonecrash-log-").FullName;

    public void Dispose()
    {
        // The reset has to come first: a headless run keeps its data in this folder, which can
        // only go once the run has let go of it.
        Runtime.Reset();
        // A file still in use leaves the folder behind in the temp directory instead of failing a
        // test that has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    static string FindRepo()
    {
        // Climbs from the test binaries' folder to the first parent holding the solution file;
        // above the root `Parent` is null, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Bonecrash.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository not found");
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless --help")]
    [InlineData("--scene 3 --help")]
    public void Help_prints_the_usage_the_readme_shows(string line)
    {
        var (code, stdout, stderr) = Run(line.Split(' '));
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        var usage = stdout.TrimEnd().Replace("\r\n", "\n");
        // Guards the README check below, which a usage text cut short would still pass, as its
        // remaining lines would be found there too.
        Assert.Contains("--verbose", usage);
        var readme = File.ReadAllText(Path.Combine(FindRepo(), "README.md")).Replace("\r\n", "\n");
        // The README's block is the same lines, indented by four spaces.
        var indented = string.Join("\n", usage.Split('\n').Select(l => "    " + l));
        Assert.Contains(indented, readme);
    }

    [Fact]
    public void Version_prints_the_version_and_the_commit()
    {
        var (code, stdout, _) = Run("--version");
        Assert.Equal(0, code);
        Assert.Matches(new Regex(@"^bonecrash \d+\.\d+\.\d+ \(commit ([0-9a-f]{7,40}|unknown)\)$"), stdout.TrimEnd());
        Assert.Equal(BuildInfo.VersionLine, stdout.TrimEnd());
    }

    [Fact]
    public void The_log_file_rotates_at_its_size_and_keeps_three_older_files()
    {
        var path = Path.Combine(_dir, LogFile.FileName);
        File.WriteAllText(path, "from the last run\n");
        // Kept to check further down that disposing the log file puts the earlier sink back.
        var sink = Log.Sink;
        var file = LogFile.Start(_dir, maxBytes: 1000);
        Assert.NotNull(file);
        try
        {
            // 40 lines of about 100 bytes: the file turns over every 9 or 10 lines.
            for (int i = 0; i < 40; i++) Log.Info($"line {i:D2} " + new string('x', 70));
        }
        finally { file!.Dispose(); }
        Assert.Equal(sink, Log.Sink);

        // A line is 23 characters of time, a space, 8 of text and 70 x's, 102 without its line
        // end, so at most nine fit in 1000 bytes. Four files hold at most 36 of the 40 lines, so
        // the oldest must drop out.
        var files = new[] { path, LogFile.Rotated(path, 1), LogFile.Rotated(path, 2), LogFile.Rotated(path, 3) };
        Assert.All(files, f => Assert.True(new FileInfo(f).Length is > 0 and <= 1000, f));
        Assert.False(File.Exists(LogFile.Rotated(path, 4)));
        // Newest in the live file, older ones further down; the first lines and the last run's have gone.
        var numbers = files.Reverse().SelectMany(File.ReadLines).Select(l => int.Parse(Regex.Match(l, @"line (\d+)").Groups[1].Value)).ToList();
        // Read from the oldest file to the newest, the numbers must run without a gap or a repeat
        // up to 39: if 31 lines are left, they are 9 to 39. A surviving line of the last run has
        // no number and would make `int.Parse` throw.
        Assert.Equal(Enumerable.Range(40 - numbers.Count, numbers.Count), numbers);
        Assert.Contains("line 39", File.ReadAllText(path));
        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} line "), File.ReadLines(path).First());
    }

    [Fact]
    public void A_link_planted_at_the_log_file_is_not_written_through()
    {
        if (OperatingSystem.IsWindows()) return;
        var outside = Path.Combine(_dir, "outside.txt");
        File.WriteAllText(outside, "mine");
        var data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        File.CreateSymbolicLink(Path.Combine(data, LogFile.FileName), outside);
        using var file = LogFile.Start(data);
        // `Start` answers a link with null, not an exception, and `using` accepts null.
        Assert.Null(file);
        Log.Info("a line that must stay in memory");
        Assert.Equal("mine", File.ReadAllText(outside));
    }

    [Fact]
    public void A_headless_run_logs_to_the_data_folder_and_leaves_the_console_to_errors()
    {
        var console = Console.Error;
        var seen = new StringWriter();
        Console.SetError(seen);
        bool toConsole = Log.WriteToConsole;
        // Switched on so that the ad layer's lines can be missing from the console only because
        // the run held them back.
        Log.WriteToConsole = true;
        try
        {
            Assert.Equal(0, HeadlessRunner.Execute(new[] { "--headless", "--data-dir", _dir, "--scene", "1", "--seconds", "1", "--report", Path.Combine(_dir, "r.json") }, TextWriter.Null, TextWriter.Null));
            Log.Error("an error line");
            Log.Info("an info line");
        }
        finally
        {
            Console.SetError(console);
            Log.WriteToConsole = toConsole;
        }
        var log = File.ReadAllText(Path.Combine(_dir, LogFile.FileName));
        Assert.Contains(BuildInfo.VersionLine, log);
        Assert.Contains("event received", log); // the ad layer's lines
        Assert.DoesNotContain("event received", seen.ToString());
        // After the run the console is as before: everything is printed again.
        Assert.Contains("an error line", seen.ToString());
        Assert.Contains("an info line", seen.ToString());
    }
}
