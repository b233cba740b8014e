/*
 * Asks the gate address over HTTP whether the launcher may go on, as a coroutine that yields first
 * the post and then the reading of the body. Both tasks are registered with the shared InFlight,
 * so a test can wait for them. Configure must run before CheckZEZ, because the post goes to the
 * address it stores.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using Kestrune.Screens;

namespace Kestrune.Tests.Screens.EndToEnd;

/// <summary>The gate check over HTTP, reduced to what the launcher's story needs (open, error, maintenance).</summary>
internal sealed class HttpGate(HttpClient http, InFlight work) : ILauncherGate
{
    string url = "";

    public void Configure(string gateUrl, string noticeUrl, string projectId, string serverName) => url = gateUrl;

    public IEnumerator CheckZEZ(LauncherGateAnswers answers)
    {
        var body = new StringContent("""{"project": "1", "platform": "1", "version": "1.0.0", "language": "en"}""", Encoding.UTF8, "text/json");
        var ask = work.Track(http.PostAsync(url, body));
        yield return ask;
        // The task is tested before its Result, which would throw if the post had faulted. A
        // refused connection and an HTTP 500 therefore both end as FailedConnectGate.
        if (!ask.IsCompletedSuccessfully || !ask.Result.IsSuccessStatusCode)
        {
            answers.OnError("FailedConnectGate");
            yield break;
        }
        var read = work.Track(ask.Result.Content.ReadAsStringAsync());
        yield return read;
        using var json = JsonDocument.Parse(read.Result);
        var root = json.RootElement;
        if (root.GetProperty("error_code").GetInt32() != 0)
        {
            answers.OnError(root.GetProperty("error_msg").GetString() ?? "UnknownError");
            yield break;
        }
        // Only status 1 means maintenance; any other number goes on with server_url and
        // first_file.
        switch (root.GetProperty("status").GetInt32())
        {
            case 1:
                answers.OnMaintenance(root.GetProperty("maintenancemsg").GetString() ?? "");
                break;
            default:
                answers.OnSuccess(root.GetProperty("server_url").GetString() ?? "", root.GetProperty("first_file").GetString() ?? "");
                break;
        }
    }
}
