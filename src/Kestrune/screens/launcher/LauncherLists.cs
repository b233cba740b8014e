namespace Kestrune.Screens;

/// <summary>
/// The launcher's three built-in lists (no direct server, one gate entry, three start modes), built
/// in code every time and replacing whatever a scene put there, and the entry a build starts with.
/// </summary>
public sealed class LauncherLists
{
    public const string GateEntryName = "ZEZ - ZBT";
    public const string ConnectServerTerm = "Label/ConnectServer";

    LauncherLists(ServerInfo[] servers, AssetServerInfo[] assets, ModeInfo[] modes)
    {
        serverInfos = servers;
        assetInfos = assets;
        modeInfos = modes;
    }

    public IReadOnlyList<ServerInfo> serverInfos { get; }
    public IReadOnlyList<AssetServerInfo> assetInfos { get; }
    public IReadOnlyList<ModeInfo> modeInfos { get; }

    /// <param name="translate">Looks the first mode's term up; the lists are rebuilt when the language changes.</param>
    public static LauncherLists Build(LauncherSettings settings, Func<string, string> translate)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(translate);
        return new LauncherLists(
            [],
            [new AssetServerInfo(GateEntryName, settings.GateCheckUrl, settings.GateNoticeUrl, isZEZ: true, Branch.ZBT)],
            [
                new ModeInfo(translate(ConnectServerTerm), Mode.ServerConnect),
                new ModeInfo("기능 테스트", Mode.FunctionTest),
                new ModeInfo("혼자 플레이(맵1)", Mode.SinglePlay),
            ]);
    }

    /// <summary>
    /// The asset entry a build starts with, by its branch name: "norvane-awards" picks the first
    /// <see cref="Branch.NV"/> entry, "brastel-indie" the first <see cref="Branch.BRS"/> one, anything else
    /// the first <see cref="Branch.ZBT"/> one; with no match, the first entry.
    /// </summary>
    public static int ChooseAssetIndex(IReadOnlyList<AssetServerInfo> assets, string? branchName)
    {
        ArgumentNullException.ThrowIfNull(assets);
        string name = branchName ?? "";
        var wanted = name.Contains("norvane-awards", StringComparison.Ordinal) ? Branch.NV
            : name.Contains("brastel-indie", StringComparison.Ordinal) ? Branch.BRS
            : Branch.ZBT;
        for (int i = 0; i < assets.Count; i++)
            if (assets[i].branch == wanted) return i;
        return 0;
    }

    /// <summary>The gate's project id of a branch: "2" for NV, "3" for BRS, else "1".</summary>
    public static string ProjectId(Branch branch) => branch switch
    {
        Branch.NV => "2",
        Branch.BRS => "3",
        _ => "1",
    };

    /// <summary>The entry's URL with "{branch}" and "{commit}" filled in.</summary>
    public static string ExpandUrl(string url, string branchName, string commitId) =>
        url.Replace("{branch}", branchName, StringComparison.Ordinal).Replace("{commit}", commitId, StringComparison.Ordinal);
}
