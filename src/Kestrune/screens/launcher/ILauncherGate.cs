using System.Collections;

namespace Kestrune.Screens;

/// <summary>The gate check as the launcher runs it: a routine that ends after one of the answers has run.</summary>
public interface ILauncherGate
{
    /// <summary>Sets the gate's base URL, notice URL and project id, and the account model's server name.</summary>
    void Configure(string gateUrl, string noticeUrl, string projectId, string serverName);

    IEnumerator CheckZEZ(LauncherGateAnswers answers);
}
