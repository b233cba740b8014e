using System.Globalization;
using System.Text.Json;
using Kestrune.Engine;
using Kestrune.Framework;

namespace Kestrune.Session;

/// <summary>
/// Which build is running: version, build number, branch, commit and the content's resource hash.
/// The build identity comes from the resource "git_commit_info" that the build writes from the repository.
/// </summary>
public sealed partial class GameVersion : TSingleton<GameVersion>
{
    public const string ResourceName = "git_commit_info";

    /// <summary>Commit id of a build without a readable build identity.</summary>
    public const string PlaceholderCommitID = "0000000000000000000000000000000000000000";

    public bool inited;
    public string gameVersion = string.Empty;
    public string commitID = string.Empty;
    public string shortCommitID = string.Empty;
    public string branch = string.Empty;

    /// <summary>Resource hash of the content; written by the gate check, empty until then.</summary>
    public string resHash = string.Empty;

    public GameVersion() : this(ReadResource()) { }

    /// <summary>Fills the fields from the text of a build identity; none or a broken text gives the placeholder identity.</summary>
    public GameVersion(string? commitInfoJson)
    {
        try
        {
            if (commitInfoJson is null) throw new InvalidDataException("no build identity");
            var info = JsonSerializer.Deserialize<GitCommitInfo>(commitInfoJson, JsonOptions)
                ?? throw new InvalidDataException("empty build identity");
            if (info.commit is null || info.commit.Length < 6) throw new InvalidDataException("commit id too short");
            commitID = info.commit;
            shortCommitID = commitID[..6];
            branch = info.branch ?? string.Empty;
            gameVersion = string.Format(CultureInfo.InvariantCulture, "{2} ({3})\n{0}({1})", GetVersion(), info.build_number ?? string.Empty, branch, shortCommitID);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            branch = "develop";
            commitID = PlaceholderCommitID;
            shortCommitID = commitID[..6];
            gameVersion = string.Format(CultureInfo.InvariantCulture, "{0} (EditorBuild)", GetVersion());
        }

        inited = true;
    }

    /// <summary>The application's version string; never the branch or commit.</summary>
    public static string GetVersion() => Application.version;

    /// <summary>The display text, with "\nres(" + the first six characters of the resource hash + ")" once a hash is known.</summary>
    public string GetVersionDetail()
    {
        if (string.IsNullOrEmpty(resHash)) return gameVersion;
        return gameVersion + "\nres(" + (resHash.Length > 6 ? resHash[..6] : resHash) + ")";
    }

    public string GetBranch() => branch;

    public string GetCommitID() => commitID;

    static string? ReadResource()
    {
        using var stream = typeof(GameVersion).Assembly.GetManifestResourceStream(ResourceName);
        if (stream is null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };
}
