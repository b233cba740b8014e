using System.Collections;
using Kestrune.Screens;

namespace Kestrune.Tests.Screens;

/// <summary>A gate whose answer the test chooses; it answers on the frame after it is asked.</summary>
internal sealed class FakeLauncherGate : ILauncherGate
{
    public Action<LauncherGateAnswers> Answer = a => a.OnSuccess("127.0.0.1:11000", "");
    public int Checks;
    public (string Gate, string Notice, string Project, string Server) Configured;

    public void Configure(string gateUrl, string noticeUrl, string projectId, string serverName) =>
        Configured = (gateUrl, noticeUrl, projectId, serverName);

    public IEnumerator CheckZEZ(LauncherGateAnswers answers)
    {
        Checks++;
        yield return null;
        Answer(answers);
    }
}
