/*
 * Checks how DiagnosticSettings.Load merges a JSON file, an environment lookup and command-line
 * values, and what it reports when a value or the file is refused. Load does not throw in these
 * cases: it adds a line to the caller's warnings list and leaves a refused address empty.
 * Environment access is passed in as a function, so the tests never touch the real process
 * environment. A recognisable secret is planted in the input, and the warnings and the dump are
 * searched for it.
 */
using Kestrune.Session;

namespace Kestrune.Tests.Session.Diagnostics;

public sealed class DiagnosticSettingsTests : IDisposable
{
    const string Secret = "0123456789abcdef0123456789abcdef";
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives each case its own
    /// folder, which Dispose deletes with its contents.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "kestrune-settings-" + Guid.NewGuid().ToString("N"));

    public DiagnosticSettingsTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, true);

    static readonly Dictionary<string, string> None = new();

    [Fact]
    public void Nothing_set_means_everything_off()
    {
        var warnings = new List<string>();
        // A file that does not exist is a normal state, not a problem: it yields defaults and no
        // warning.
        var settings = DiagnosticSettings.Load(Path.Combine(folder, "missing.json"), static _ => null, None, warnings);
        Assert.Empty(warnings);
        Assert.Equal("", settings.ErrorReportDsn);
        Assert.Equal("", settings.ProgrammersWebhook);
        Assert.False(settings.ForwardErrorsToChat);
        Assert.False(settings.StorageTestUpload);
        Assert.False(settings.HasStorage);
    }

    [Theory]
    [InlineData("https://" + Secret + "@reports.example/42", true)]
    [InlineData("http://" + Secret + "@127.0.0.1:9000/42", true)]
    [InlineData("http://" + Secret + "@[::1]:9000/42", true)]
    [InlineData("http://" + Secret + "@localhost:9000/42", true)]
    [InlineData("http://" + Secret + "@reports.example/42", false)]
    [InlineData("http://" + Secret + "@10.0.0.1:9000/42", false)]
    [InlineData("ftp://" + Secret + "@127.0.0.1/42", false)]
    [InlineData("https://" + Secret + "@reports.example", false)]
    [InlineData(Secret, false)]
    public void Addresses_must_be_https_or_loopback_http_and_a_refusal_names_the_setting_not_the_value(string dsn, bool kept)
    {
        var warnings = new List<string>();
        var settings = DiagnosticSettings.Load(null, static _ => null,
            new Dictionary<string, string> { ["ErrorReportDsn"] = dsn, ["ErrorReportWebhook"] = dsn }, warnings);
        Assert.Equal(kept ? dsn : "", settings.ErrorReportDsn);
        Assert.Equal(kept ? dsn : "", settings.ErrorReportWebhook);
        // The same address goes into two settings, so a refusal gives two warnings, with
        // ErrorReportDsn's first.
        Assert.Equal(kept ? 0 : 2, warnings.Count);
        Assert.All(warnings, w => Assert.DoesNotContain(Secret, w, StringComparison.Ordinal));
        if (!kept) Assert.Contains("ErrorReportDsn", warnings[0], StringComparison.Ordinal);
    }

    [Fact]
    public void The_command_line_wins_over_the_environment_which_wins_over_the_file()
    {
        string file = Path.Combine(folder, DiagnosticSettings.FileName);
        // Each storage key is set in one more source than the one before: the region in the file
        // only, the bucket also in the environment, the access key in all three. Each result
        // therefore shows which source won. The unknown "SomethingElse" must pass without a
        // warning.
        File.WriteAllText(file, """
            { "StorageRegion": "from-file", "StorageBucket": "from-file", "StorageAccessKey": "from-file",
              "ForwardErrorsToChat": true, "SomethingElse": 3 }
            """);
        var env = new Dictionary<string, string> { ["KESTRUNE_STORAGE_BUCKET"] = "from-env", ["KESTRUNE_STORAGE_ACCESS_KEY"] = "from-env" };
        var warnings = new List<string>();
        var settings = DiagnosticSettings.Load(file, n => env.GetValueOrDefault(n),
            new Dictionary<string, string> { ["StorageAccessKey"] = "from-command-line" }, warnings);
        Assert.Empty(warnings);
        Assert.Equal("from-file", settings.StorageRegion);
        Assert.Equal("from-env", settings.StorageBucket);
        Assert.Equal("from-command-line", settings.StorageAccessKey);
        Assert.True(settings.ForwardErrorsToChat);
    }

    /// <summary>
    /// The cases are an object cut off midway, an array where an object is expected, and a number
    /// for a text setting. Each gives exactly one warning, which must not quote the content, not
    /// even the 12.
    /// </summary>
    [Theory]
    [InlineData("{ \"ErrorReportDsn\": \"" + Secret + "\", ")]
    [InlineData("[\"" + Secret + "\"]")]
    [InlineData("{ \"StorageSecretKey\": 12 }")]
    public void A_damaged_file_is_a_warning_without_its_contents(string json)
    {
        string file = Path.Combine(folder, DiagnosticSettings.FileName);
        File.WriteAllText(file, json);
        var warnings = new List<string>();
        DiagnosticSettings.Load(file, static _ => null, None, warnings);
        string warning = Assert.Single(warnings);
        Assert.DoesNotContain(Secret, warning, StringComparison.Ordinal);
        Assert.DoesNotContain("12", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_settings_dump_names_each_setting_and_shows_no_value()
    {
        var warnings = new List<string>();
        var settings = DiagnosticSettings.Load(null, static _ => null, new Dictionary<string, string>
        {
            ["ErrorReportDsn"] = "https://" + Secret + "@reports.example/42",
            ["StorageAccessKey"] = "AKIA" + Secret,
            ["StorageSecretKey"] = Secret,
            ["ForwardErrorsToChat"] = "true",
        }, warnings);
        // The dump tells only whether a setting has a value: "(set)" for the address given above,
        // "(off)" for the webhook left out.
        string dump = settings.ToString();
        Assert.DoesNotContain(Secret, dump, StringComparison.Ordinal);
        Assert.Contains("ErrorReportDsn (set)", dump, StringComparison.Ordinal);
        Assert.Contains("ProgrammersWebhook (off)", dump, StringComparison.Ordinal);
        Assert.Contains("ForwardErrorsToChat (set)", dump, StringComparison.Ordinal);
        // Going through Names makes a setting that is listed there but missing from the dump fail
        // this test.
        foreach (string name in DiagnosticSettings.Names) Assert.Contains(name, dump, StringComparison.Ordinal);
    }

    /// <summary>
    /// The name is split before each inner capital, joined with underscores, upper-cased and
    /// prefixed: StorageServiceUrl gives STORAGE_SERVICE_URL after KESTRUNE_.
    /// </summary>
    [Theory]
    [InlineData("ErrorReportDsn", "KESTRUNE_ERROR_REPORT_DSN")]
    [InlineData("StorageServiceUrl", "KESTRUNE_STORAGE_SERVICE_URL")]
    [InlineData("ForwardErrorsToChat", "KESTRUNE_FORWARD_ERRORS_TO_CHAT")]
    public void Environment_names_are_upper_case_words(string name, string variable) =>
        Assert.Equal(variable, DiagnosticSettings.EnvironmentName(name));
}
