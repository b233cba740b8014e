namespace Kestrune.Session;

public sealed partial class GameVersion
{
    /// <summary>The JSON record of the resource "git_commit_info".</summary>
    public sealed class GitCommitInfo
    {
        public string? commit;
        public string? branch;
        public string? build_number;
    }
}
