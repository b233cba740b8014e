/*
 * Checks the local server's HTTP side: the gate that tells a client where the lobby and the
 * content are, the notice list with its pages, and the content files themselves. Most tests start
 * a host of their own, post a JSON body through PostAsync and read members of the reply. The
 * addresses for later requests come from the host or from the gate's reply, as a client would get
 * them. Two tests call the notice loader and the content path resolver directly, without a server.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Kestrune.Engine.Content;
using Kestrune.LocalServer;
using Kestrune.LocalServer.Http;

namespace Kestrune.Tests.LocalServer;

public class HttpTests
{
    /// <summary>
    /// A well-formed check. The refusal test also sends it as text/plain, so there only the media
    /// type can be at fault.
    /// </summary>
    const string CheckBody = "{\"project\": \"1\", \"platform\": \"1\", \"version\": \"1.0.0\", \"language\": \"en\"}";

    /// <summary>
    /// Requires status 200 even where the gate refuses, because the gate's own errors travel inside
    /// the JSON as error_code. A test that expects another HTTP status has to post by itself. The
    /// clone lets the element be used apart from the document it was parsed from.
    /// </summary>
    static async Task<JsonElement> PostAsync(HttpClient http, string url, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "text/json");
        using HttpResponseMessage reply = await http.PostAsync(url, content);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        return JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// The time-out makes a server that doesn't answer fail the test instead of hanging it.
    /// </summary>
    static HttpClient Client() => new() { Timeout = ScriptedClient.Wait };

    [Fact]
    public async Task The_open_gate_points_at_the_lobby_and_the_content()
    {
        await using LocalServerHost host = await LocalServerHost.StartAsync(new LocalServerOptions());
        using HttpClient http = Client();

        JsonElement reply = await PostAsync(http, host.GateUrl, CheckBody);

        Assert.Equal(0, reply.GetProperty("error_code").GetInt32());
        Assert.Equal(0, reply.GetProperty("status").GetInt32());
        Assert.Equal(host.LobbyAddress, reply.GetProperty("server_url").GetString());
        Assert.Equal(host.ContentUrl, reply.GetProperty("file_url").GetString());
        // An open gate names no first file; that member is filled in the update mode.
        Assert.Equal("", reply.GetProperty("first_file").GetString());
        Assert.StartsWith("127.0.0.1:", host.LobbyAddress);
    }

    [Theory]
    [InlineData(GateMode.Maintenance, 1, "maintenancemsg")]
    [InlineData(GateMode.ForceAppUpdate, 2, "update_url")]
    [InlineData(GateMode.Update, 3, "first_file")]
    public async Task The_gate_answers_the_mode_it_is_switched_to(GateMode mode, int status, string member)
    {
        await using LocalServerHost host = await LocalServerHost.StartAsync(new LocalServerOptions());
        // The gate is switched after the server has started, so the mode and its values must be
        // read for each request, not fixed at the start.
        host.Gate.Mode = mode;
        host.Gate.UpdateUrl = "https://example.invalid/store";
        host.Gate.FirstFile = "manifest";
        host.Gate.MaintenanceEndUtc = new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        using HttpClient http = Client();

        JsonElement reply = await PostAsync(http, host.GateUrl, CheckBody);

        Assert.Equal(0, reply.GetProperty("error_code").GetInt32());
        Assert.Equal(status, reply.GetProperty("status").GetInt32());
        // The named member is the one the client needs in that mode. The maintenance message is
        // set nowhere in this test, so the server must supply a text itself.
        Assert.False(string.IsNullOrEmpty(reply.GetProperty(member).GetString()));
        // The end time is written as plain text with no zone mark; the UTC value set above comes
        // out unshifted.
        if (mode == GateMode.Maintenance)
            Assert.Equal("2030-01-02 03:04:05", reply.GetProperty("maintenancetime_end").GetString());
    }

    [Fact]
    public async Task The_gate_refuses_with_its_error_text()
    {
        await using LocalServerHost host = await LocalServerHost.StartAsync(new LocalServerOptions { GateMode = GateMode.Error });
        host.Gate.ErrorMessage = "FailedConnectGate";
        using HttpClient http = Client();

        JsonElement reply = await PostAsync(http, host.GateUrl, CheckBody);

        Assert.NotEqual(0, reply.GetProperty("error_code").GetInt32());
        Assert.Equal("FailedConnectGate", reply.GetProperty("error_msg").GetString());
        // A refusal must not hand out the lobby's address along with the error.
        Assert.False(reply.TryGetProperty("server_url", out _));
    }

    /// <summary>
    /// The media type gives 415. A body that can't be parsed gives 400, and so does "[1, 2]", which
    /// is valid JSON but not an object.
    /// </summary>
    [Theory]
    [InlineData("text/plain", CheckBody, HttpStatusCode.UnsupportedMediaType)]
    [InlineData("text/json", "not json", HttpStatusCode.BadRequest)]
    [InlineData("text/json", "[1, 2]", HttpStatusCode.BadRequest)]
    public async Task A_check_that_is_not_a_json_object_is_refused(string type, string body, HttpStatusCode expected)
    {
        await using LocalServerHost host = await LocalServerHost.StartAsync(new LocalServerOptions());
        using HttpClient http = Client();
        using var content = new StringContent(body, Encoding.UTF8, type);

        using HttpResponseMessage reply = await http.PostAsync(host.GateUrl, content);

        Assert.Equal(expected, reply.StatusCode);
    }

    [Fact]
    public async Task The_notice_list_names_the_configured_pages_in_order()
    {
        await using LocalServerHost host = await LocalServerHost.StartAsync(new LocalServerOptions { Notices = ["http://127.0.0.1/a", "http://127.0.0.1/b"] });
        using HttpClient http = Client();

        JsonElement reply = await PostAsync(http, host.NoticeUrl, "{\"project\": \"1\", \"platform\": \"1\", \"language\": \"en\"}");

        Assert.Equal(0, reply.GetProperty("error_code").GetInt32());
        Assert.Equal(["http://127.0.0.1/a", "http://127.0.0.1/b"],
            reply.GetProperty("notice").EnumerateArray().Select(n => n.GetProperty("url").GetString()));
    }

    [Fact]
    public async Task The_servers_own_notice_pages_follow_the_configured_ones_and_only_listed_pages_are_served()
    {
        // One configured address and the server's own folder together, so the order between the
        // two sources shows.
        await using LocalServerHost host = await LocalServerHost.StartAsync(new LocalServerOptions { Notices = ["http://127.0.0.1/a"], NoticeFolder = NoticePages.DefaultFolder() });
        using HttpClient http = Client();

        JsonElement reply = await PostAsync(http, host.NoticeUrl, "{\"project\": \"1\", \"platform\": \"1\", \"language\": \"en\"}");
        string[] urls = reply.GetProperty("notice").EnumerateArray().Select(n => n.GetProperty("url").GetString()!).ToArray();
        Assert.Equal(["http://127.0.0.1/a", host.BaseUrl + "/notices/welcome.html"], urls);
        // The idx members count from 1 across both sources, without starting again at the server's
        // own pages.
        Assert.Equal([1, 2], reply.GetProperty("notice").EnumerateArray().Select(n => n.GetProperty("idx").GetInt32()));

        using HttpResponseMessage page = await http.GetAsync(urls[1]);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType!.MediaType);
        Assert.Contains("<html", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // With its slash encoded, the ".." reaches the server instead of being resolved away by
        // the client, so the 404 is the server's own answer.
        foreach (string other in new[] { "notices.json", "..%2Fnotices.json", "missing.html" })
        {
            using HttpResponseMessage refused = await http.GetAsync(host.BaseUrl + "/notices/" + other);
            Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
        }
    }

    /// <summary>
    /// In the first list only a.html stays: gone.html doesn't exist, "../a.html" steps out of the
    /// folder, and 5 is not a string. A list of the wrong shape or unreadable JSON gives no pages
    /// rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"pages\": [\"a.html\", \"gone.html\", \"../a.html\", 5]}", "a.html")]
    [InlineData("{\"pages\": \"a.html\"}", "")]
    [InlineData("not json", "")]
    public void A_notice_list_keeps_the_pages_of_its_folder_and_leaves_the_rest_out(string list, string kept)
    {
        string folder = Directory.CreateTempSubdirectory("notices").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "a.html"), "<p>a</p>");
            File.WriteAllText(Path.Combine(folder, NoticePages.ListFile), list);
            var logs = new Kestrune.Tests.Session.CapturingLoggerFactory();
            IReadOnlyList<string> pages = NoticePages.Load(folder, logs.CreateLogger("test"));
            Assert.Equal(kept.Length == 0 ? [] : [kept], pages);
            // In each case something was left out, and the loader has to say so in the log.
            Assert.True(logs.Count("notices: ") > 0);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Content_is_served_with_get_and_head_and_its_length()
    {
        string dir = Directory.CreateTempSubdirectory("kestrune-content").FullName;
        try
        {
            // The values wrap round at 256, so the bundle holds every byte value and would show a
            // text conversion on the way.
            byte[] bundle = Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray();
            File.WriteAllBytes(Path.Combine(dir, "ui"), bundle);
            Directory.CreateDirectory(Path.Combine(dir, "maps"));
            File.WriteAllText(Path.Combine(dir, "maps", "m1"), "map");
            // Lies beside the content folder, so the escaping paths below point at a file that
            // exists: their 404 means refused, not merely absent. The folder's unique name in it
            // keeps runs from colliding.
            File.WriteAllText(Path.Combine(Path.GetDirectoryName(dir)!, "outside-" + Path.GetFileName(dir)), "secret");
            await using LocalServerHost host = await LocalServerHost.StartAsync(new LocalServerOptions { ContentFolder = dir });
            using HttpClient http = Client();

            using HttpResponseMessage get = await http.GetAsync(host.ContentUrl + "ui");
            Assert.Equal(bundle, await get.Content.ReadAsByteArrayAsync());
            Assert.Equal(3000, get.Content.Headers.ContentLength);

            using HttpResponseMessage head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, host.ContentUrl + "maps/m1"));
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
            // HEAD has to report the length of "map", 3 bytes, although it sends no body.
            Assert.Equal(3, head.Content.Headers.ContentLength);

            foreach (string bad in new[] { "nothing", "..%2Foutside-" + Path.GetFileName(dir), "maps/..%2F..%2Foutside-" + Path.GetFileName(dir), "maps%5Cm1" })
            {
                using HttpResponseMessage missing = await http.GetAsync(host.ContentUrl + bad);
                Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
            }
            Assert.NotEqual("", (await PostAsync(http, host.GateUrl, CheckBody)).GetProperty("res_hash").GetString());
        }
        finally
        {
            // The host is declared inside the try, so it is disposed before its folder is deleted.
            // The outside file is not in that folder and needs its own delete.
            Directory.Delete(dir, true);
            File.Delete(Path.Combine(Path.GetDirectoryName(dir)!, "outside-" + Path.GetFileName(dir)));
        }
    }

    [Fact]
    public async Task The_gates_file_url_serves_the_packed_manifest_and_every_bundle_it_lists()
    {
        // Without a default content folder the rest can't work, so its absence is reported here
        // first.
        Assert.NotNull(LocalServerOptions.DefaultContentFolder());
        await using LocalServerHost host = await LocalServerHost.StartAsync(new LocalServerOptions());
        using HttpClient http = Client();
        JsonElement gate = await PostAsync(http, host.GateUrl, CheckBody);
        string fileUrl = gate.GetProperty("file_url").GetString()!;
        Assert.NotEqual("", gate.GetProperty("res_hash").GetString());

        // The manifest is packed as a bundle too, named after the platform. It has to be loaded
        // from the downloaded bytes before the other bundles' names are known.
        byte[] manifestBundle = await http.GetByteArrayAsync(fileUrl + LocalServerOptions.ContentPlatform);
        ContentBundleManifest manifest = ContentBundle.LoadFromMemory(LocalServerOptions.ContentPlatform, manifestBundle)
            .LoadAsset<ContentBundleManifest>(ContentBundleFormat.ManifestAssetName)!;

        Assert.Contains("settings", manifest.GetAllContentBundles());
        foreach (ContentBundleInfo bundle in manifest.Bundles)
        {
            byte[] bytes = await http.GetByteArrayAsync(fileUrl + bundle.name);
            // The name stands on both sides so that a failure shows which bundle differs. Hash and
            // size are worked out from the served bytes and compared with what the manifest
            // promises.
            Assert.Equal((bundle.name, bundle.hash, bundle.size), (bundle.name, Hash128.Compute(bytes), bytes.LongLength));
            using HttpResponseMessage head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, fileUrl + bundle.name));
            Assert.Equal((HttpStatusCode.OK, bundle.size), (head.StatusCode, head.Content.Headers.ContentLength));
        }
    }

    [Theory]
    [InlineData("a/../../x")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    [InlineData("c:x")]
    [InlineData("")]
    public void Content_paths_outside_plain_names_are_refused(string path)
    {
        // Null is the refusal, given here for a parent step, a rooted path, a backslash, a colon
        // and an empty path. The resolver is called directly because an HTTP client would tidy
        // some of these paths before sending them.
        Assert.Null(HttpEndpoints.ResolveContent(Path.GetTempPath(), path));
    }
}
