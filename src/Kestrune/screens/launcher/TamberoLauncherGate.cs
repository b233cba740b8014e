/*
 * Adapts ILauncherGate to the static TamberoGate and the AccountManager singleton, so configured
 * values are shared program-wide. Configure comes before CheckZEZ, which takes no address of its
 * own.
 */
using System.Collections;
using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>The launcher's gate check through the session's <see cref="TamberoGate"/>.</summary>
public sealed class TamberoLauncherGate : ILauncherGate
{
    public void Configure(string gateUrl, string noticeUrl, string projectId, string serverName)
    {
        TamberoGate.GateBaseURL = gateUrl;
        TamberoGate.NoticeURL = noticeUrl;
        TamberoGate.ProjectID = projectId;
        AccountManager.I.ServerName = serverName;
    }

    /// <summary>
    /// Returns the routine for the caller to yield on; outcomes arrive through the callbacks.
    /// </summary>
    public IEnumerator CheckZEZ(LauncherGateAnswers answers) =>
        TamberoGate.CheckZEZ(answers.OnError, answers.OnSuccess, answers.OnMaintenance, answers.OnForcedUpdate);
}
