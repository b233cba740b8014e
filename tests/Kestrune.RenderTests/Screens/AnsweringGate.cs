using System.Collections;
using Kestrune.Screens;

namespace Kestrune.RenderTests.Screens;

/// <summary>A gate that lets the player in at once.</summary>
internal sealed class AnsweringGate : ILauncherGate
{
    public void Configure(string gateUrl, string noticeUrl, string projectId, string serverName) { }

    public IEnumerator CheckZEZ(LauncherGateAnswers answers)
    {
        yield return null;
        answers.OnSuccess("127.0.0.1:11000", "");
    }
}
