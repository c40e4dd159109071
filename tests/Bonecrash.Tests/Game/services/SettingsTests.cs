/*
 * Checks how ServiceSettings.Load combines its three sources and what it leaves behind when one of
 * them can't be used. A test writes deployment.json into a temporary folder where it needs one,
 * hands Load an environment table and parsed command-line settings, then reads the outcome through
 * ServiceSettings.Get and the tail of the log. The loaded values and the log are static, so
 * process state is reset before and after each test, and a test that inspects log lines clears the
 * tail just before loading.
 */
using System.Collections;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.services;

/// <summary>The deployment settings: the content's file, then the environment, then the command line.</summary>
public class SettingsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bonecrash-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsTests()
    {
        ProcessState.ResetAll();
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        ProcessState.ResetAll();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// With null nothing is written, so the returned path names a file that does not exist: that is
    /// the missing-file case.
    /// </summary>
    string File_(string? text)
    {
        var path = Path.Combine(_dir, "deployment.json");
        if (text != null) File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Passed in place of the real environment, so that variables set on the machine running the
    /// tests can't change the outcome. Shared by the tests, so don't add to it.
    /// </summary>
    static readonly IDictionary NoEnvironment = new Hashtable();

    [Fact]
    public void The_shipped_file_names_every_key_with_safe_values()
    {
        Log.ClearTail();
        ServiceSettings.Load(environment: NoEnvironment);
        Assert.DoesNotContain(Log.Tail(), l => l.StartsWith("Settings"));
        Assert.Equal(ServiceSettings.Keys.Order(), DeploymentSettings.Values.Keys.Order());
        Assert.Equal("", ServiceSettings.Server); // no request leaves the machine unless a server is set
        foreach (var key in ServiceSettings.AddressKeys)
            Assert.True(DeploymentSettings.IsAddressOrEmpty(ServiceSettings.Get(key)), key);
        Assert.EndsWith("details?id=", ServiceSettings.Get(ServiceSettings.StoreDetailsAddress));
        Assert.Equal(ServiceSettings.Get(ServiceSettings.PackageIdentifier), Application.PackageIdentifier);
        // Every key is listed for the maintainer.
        var readme = File.ReadAllText(Path.Combine(FindRepo(), "README.md"));
        // The backticks belong to the match: without them a key that is only part of a longer name
        // would count as listed.
        Assert.All(ServiceSettings.Keys, k => Assert.Contains("`" + k + "`", readme));
    }

    static string FindRepo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Bonecrash.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository not found");
    }

    /// <summary>
    /// In turn: no file, JSON cut short, an array where an object is needed, and a number where a
    /// string is needed. The last two are valid JSON, so parsing alone would not catch them.
    /// </summary>
    [Theory]
    [InlineData(null, "no deployment settings file")]
    [InlineData("{ \"crossPromotionServer\": ", "cannot be read")]
    [InlineData("[\"crossPromotionServer\"]", "cannot be read")]
    [InlineData("{ \"crossPromotionServer\": 5 }", "cannot be read")]
    public void A_missing_or_malformed_file_leaves_everything_empty_with_one_log_line(string? text, string logged)
    {
        Log.ClearTail();
        ServiceSettings.Load(filePath: File_(text), environment: NoEnvironment);
        Assert.All(ServiceSettings.Keys, k => Assert.Equal("", ServiceSettings.Get(k)));
        Assert.Single(Log.Tail(), l => l.StartsWith("Settings") && l.Contains(logged));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://host/x")]
    [InlineData("not an address")]
    [InlineData("http://")]
    public void An_address_that_is_not_http_is_left_empty_with_one_log_line(string address)
    {
        Log.ClearTail();
        // The good address beside the bad one shows that only the refused entry is dropped, not
        // the whole file.
        ServiceSettings.Load(filePath: File_($"{{ \"crossPromotionServer\": \"{address}\", \"privacyPolicy\": \"https://ok.test/p\" }}"), environment: NoEnvironment);
        Assert.Equal("", ServiceSettings.Server);
        Assert.Equal("https://ok.test/p", ServiceSettings.Get(ServiceSettings.PrivacyPolicy));
        Assert.Single(Log.Tail(), l => l.StartsWith("Settings"));
    }

    [Fact]
    public void The_environment_overrides_the_file_and_the_command_line_overrides_both()
    {
        var path = File_("{ \"crossPromotionServer\": \"\", \"adGameId\": \"file-id\", \"packageIdentifier\": \"com.file\" }");
        var env = new Hashtable
        {
            ["BONECRASH_CROSSPROMOTIONSERVER"] = "http://127.0.0.1:9/",
            ["BONECRASH_adGameId"] = "env-id",
            ["BONECRASH_unknownKey"] = "x",
            ["OTHER_adGameId"] = "ignored",
        };
        // The first equals sign ends the key, so "adGameId=cli=id" gives the value "cli=id". An
        // empty value counts as given: "packageIdentifier=" replaces "com.file" with nothing.
        var line = AppOptions.Parse(new[] { "--setting", "adGameId=cli=id", "--setting", "crossPromotionServer=gopher://x", "--setting", "packageIdentifier=" }, out var error)!;
        Assert.Equal("", error);
        ServiceSettings.Load(line.Settings, path, env);
        Assert.Equal("cli=id", ServiceSettings.Get(ServiceSettings.AdGameId));
        Assert.Equal("http://127.0.0.1:9", ServiceSettings.Server); // the non-http command-line value was refused
        Assert.Equal("", ServiceSettings.Get(ServiceSettings.PackageIdentifier));
        Assert.False(DeploymentSettings.Values.ContainsKey("unknownKey"));
    }

    [Theory]
    [InlineData("--setting")]
    [InlineData("--setting", "novalue")]
    [InlineData("--setting", "=x")]
    public void A_setting_without_a_key_is_a_usage_error(params string[] args)
    {
        Assert.Null(AppOptions.Parse(args, out var error));
        Assert.Contains("--setting", error);
        Assert.Null(HeadlessOptions.Parse(args, out error));
        Assert.Contains("--setting", error);
    }
}
