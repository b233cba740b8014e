/*
 * Covers the launcher's rules that need no scene or frames: size texts, stall waits, store
 * addresses, the built-in gate and mode lists, and the gate address setting. The tests call the
 * rule with plain values and compare the outcome, so each can be read as a table of cases. Lists
 * are built from settings plus a term look-up, which the tests replace with simple functions.
 */
using Kestrune.Screens;

namespace Kestrune.Tests.Screens;

public class LauncherRuleTests
{
    /// <summary>
    /// A unit changes only above its limit: 1024 is still shown in bytes, while 1025 / 1024 is cut
    /// to 1KB. Likewise 1048576 gives 1024KB and one byte more gives 1MB. Megabytes carry on past
    /// 1024, so three times 1073741824 reads 3072MB.
    /// </summary>
    [Theory]
    [InlineData(0L, "0Byte")]
    [InlineData(1024L, "1024Byte")]
    [InlineData(1025L, "1KB")]
    [InlineData(1048576L, "1024KB")]
    [InlineData(1048577L, "1MB")]
    [InlineData(5L * 1048576 + 1, "5MB")]
    [InlineData(3L * 1073741824, "3072MB")]
    public void The_size_confirmation_rounds_down_to_its_unit(long bytes, string text) =>
        Assert.Equal(text, DownloadSizeText.Format(bytes));

    [Fact]
    public void Successive_stall_time_outs_wait_three_seconds_longer_up_to_fifteen()
    {
        var timeout = new StallTimeout();
        var waits = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            // Read before growing, so the first entry is the starting wait of 3 seconds; the fifth
            // reaches 15 and later calls leave it there.
            waits.Add(timeout.Seconds);
            timeout.Grow();
        }
        Assert.Equal([3f, 6f, 9f, 12f, 15f, 15f, 15f], waits);
    }

    /// <summary>
    /// Korean comes first on purpose: an unlisted language must fall back to the English entry, not
    /// to the first one.
    /// </summary>
    const string KoEn = """{"urlInfos":[{"lang":"ko","url":"https://store.test/ko"},{"lang":"en","url":"https://store.test/en"}]}""";

    /// <summary>
    /// A region is ignored, so ko-KR finds ko. Without a match or an English entry the answer is
    /// null. Text that is a plain address is returned unchanged, while broken JSON and empty text
    /// give null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(KoEn, "fr", "https://store.test/en")]
    [InlineData(KoEn, "ko-KR", "https://store.test/ko")]
    [InlineData(KoEn, "en-US", "https://store.test/en")]
    [InlineData("""{"urlInfos":[{"lang":"ko","url":"https://store.test/ko"}]}""", "fr", null)]
    [InlineData("https://store.test/plain", "ko", "https://store.test/plain")]
    [InlineData("""{"urlInfos": not json""", "en", null)]
    [InlineData("", "en", null)]
    public void The_forced_update_opens_the_store_address_of_the_language(string updateUrl, string language, string? expected) =>
        Assert.Equal(expected, ForceUpdateInfo.ChooseStoreUrl(updateUrl, language));

    [Fact]
    public void The_built_in_lists_hold_one_gate_entry_on_the_local_server_and_three_modes()
    {
        // The angle brackets show which labels pass through the term look-up: only the server mode
        // does, the other two names are fixed texts.
        var lists = LauncherLists.Build(LauncherSettings.Default, term => "<" + term + ">");

        Assert.Empty(lists.serverInfos);
        var gate = Assert.Single(lists.assetInfos);
        Assert.Equal(new AssetServerInfo("ZEZ - ZBT", "http://127.0.0.1:8080/check", "http://127.0.0.1:13000/notice", true, Branch.ZBT), gate);
        Assert.Equal(
            [new ModeInfo("<Label/ConnectServer>", Mode.ServerConnect), new ModeInfo("기능 테스트", Mode.FunctionTest), new ModeInfo("혼자 플레이(맵1)", Mode.SinglePlay)],
            lists.modeInfos);
    }

    [Fact]
    public void A_setting_points_the_gate_entry_at_another_gate()
    {
        // A host alone keeps the default scheme, port and path; a full address, as in the second
        // half, replaces them all.
        var hosts = LauncherLists.Build(new LauncherSettings { GateHost = "gate.example", NoticeHost = "news.example" }, t => t);
        Assert.Equal("http://gate.example:8080/check", hosts.assetInfos[0].zezURL);
        Assert.Equal("http://news.example:13000/notice", hosts.assetInfos[0].noticeURL);

        var whole = LauncherLists.Build(new LauncherSettings { GateUrl = "http://127.0.0.1:40123/check", NoticeUrl = "http://127.0.0.1:40124/notice" }, t => t);
        Assert.Equal("http://127.0.0.1:40123/check", whole.assetInfos[0].zezURL);
        Assert.Equal("http://127.0.0.1:40124/notice", whole.assetInfos[0].noticeURL);
    }

    /// <summary>
    /// The notice address is the gate address with its last path part replaced: /api/check becomes
    /// /api/notice. Surrounding spaces are trimmed. An empty value means not set, so it gives no
    /// addresses and no warning either.
    /// </summary>
    [Theory]
    [InlineData("https://gate.example/api/check", "https://gate.example/api/check", "https://gate.example/api/notice", false)]
    [InlineData(" http://127.0.0.1:40123/check ", "http://127.0.0.1:40123/check", "http://127.0.0.1:40123/notice", false)]
    [InlineData("", null, null, false)]
    [InlineData("http://gate.example/check", null, null, true)]   // plain http off the machine
    [InlineData("https://gate.example", null, null, true)]        // no path
    [InlineData("gate.example:8080", null, null, true)]
    public void The_gate_address_setting_names_the_gate_and_its_notices_beside_it(string value, string? gate, string? notice, bool refused)
    {
        var warnings = new List<string>();
        var settings = LauncherSettings.From(new Dictionary<string, string> { [LauncherSettings.GateAddressSetting] = value }, warnings);

        Assert.Equal((gate, notice), (settings.GateUrl, settings.NoticeUrl));
        // A refused value gives exactly one warning, and the text names the setting but does not
        // repeat its value.
        Assert.Equal(refused ? ["Setting GateAddress is refused: it must be an https address, or http to a loopback address, with the gate's path."] : [], warnings);
        // Without a gate address the settings as a whole must equal the defaults, so a refused
        // value leaves nothing half applied.
        if (gate is null) Assert.Equal(LauncherSettings.Default, settings);
    }

    /// <summary>
    /// There is deliberately no NV entry, so that the fallback to index 0 can be seen apart from
    /// the fallback to ZBT at index 2.
    /// </summary>
    static readonly AssetServerInfo[] Assets =
    [
        new("a", "", "", true, Branch.Master),
        new("b", "", "", true, Branch.BRS),
        new("c", "", "", true, Branch.ZBT),
    ];

    /// <summary>
    /// The branch name is matched by a part of it: the brastel one selects BRS at index 1. An
    /// unrecognized name and null both select ZBT.
    /// </summary>
    [Theory]
    [InlineData("feature/brastel-indie-2", 1)]
    [InlineData("main", 2)]
    [InlineData(null, 2)]
    [InlineData("norvane-awards", 0)]  // no NV entry: the first entry
    public void The_build_branch_picks_the_asset_entry(string? branch, int index) =>
        Assert.Equal(index, LauncherLists.ChooseAssetIndex(Assets, branch));

    /// <summary>
    /// ZBT and Master share project 1, so the project id cannot be turned back into a branch.
    /// </summary>
    [Theory]
    [InlineData(Branch.ZBT, "1")]
    [InlineData(Branch.Master, "1")]
    [InlineData(Branch.NV, "2")]
    [InlineData(Branch.BRS, "3")]
    public void Each_branch_has_its_gate_project(Branch branch, string project) =>
        Assert.Equal(project, LauncherLists.ProjectId(branch));

    [Fact]
    public void Entry_urls_fill_the_branch_and_commit() =>
        Assert.Equal("http://h/zbt/abc123/x", LauncherLists.ExpandUrl("http://h/{branch}/{commit}/x", "zbt", "abc123"));
}
