/*
 * Checks the host around the frame loop, and the application services it offers: stepping until a
 * condition holds, input and draw hooks, frame capping, scene loads inside routines, web
 * addresses, folders and log files. Most tests step a HeadlessHost on a manual clock; the capping
 * test builds its own FrameRunner instead. Folder paths and the address opener are static on
 * Application, so Dispose sets them again after each test.
 */
using System.Collections;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.SceneManagement;

namespace Kestrune.Engine.Tests;

public sealed class HostTests : IDisposable
{
    static readonly Action<Uri> desktopOpener = Application.urlOpener;
    readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        Application.OverridePaths(null, null);
        Application.urlOpener = desktopOpener;
    }

    [Fact]
    public void RunUntil_steps_until_the_condition_holds_or_the_frames_run_out()
    {
        Assert.True(host.RunUntil(() => Time.time >= 1f, maxFrames: 100));
        Assert.Equal(61, host.FrameCount);  // frames of 166 666 ticks: 60 of them make 0.99999 s
        // A condition that does not come true uses up its whole allowance: 61 + 5 = 66 frames.
        Assert.False(host.RunUntil(() => false, maxFrames: 5));
        Assert.Equal(66, host.FrameCount);
    }

    [Fact]
    public void The_runner_calls_the_input_hook_before_the_frame_and_the_draw_hook_after()
    {
        var order = new List<string>();
        var script = new GameObject("s").AddComponent<Probe>();
        script.Order = order;
        host.Runner.InputUpdate += () => order.Add("input");
        host.Runner.Draw += () => order.Add("draw");

        host.Step();

        Assert.Equal(["input", "update", "draw"], order);
    }

    [Fact]
    public void A_window_host_caps_a_long_frame_of_game_time_but_not_of_real_time()
    {
        var clock = new ManualClock();
        // Capping is an option of the runner. The clock jumps 2 s before the frame: deltaTime is
        // held to 1/3 s, while the unscaled and real-time values show the full 2 s.
        using var runner = new FrameRunner(clock, capFrameDelta: true);

        clock.AdvanceSeconds(2);
        runner.RunFrame();

        Assert.Equal(1f / 3, Time.deltaTime, 4);
        Assert.Equal(2f, Time.unscaledDeltaTime, 4);
        Assert.Equal(2f, Time.realtimeSinceStartup, 4);
    }

    sealed class Probe : MonoBehaviour
    {
        public List<string>? Order;

        public override void Update() => Order?.Add("update");
    }

    sealed class Loader : MonoBehaviour
    {
        public bool Loaded;

        public IEnumerator Load()
        {
            // Yielding the load operation suspends the routine until the scene is in, so Loaded
            // turns true only after that.
            yield return SceneManager.LoadSceneAsync("extra", LoadSceneMode.Additive);
            Loaded = true;
        }
    }

    [Fact]
    public void A_routine_can_wait_for_a_scene_load()
    {
        // The scene's content comes from this callback, so no file or bundle is needed.
        SceneManager.RegisterScene("extra", _ => new GameObject("x"));
        var loader = new GameObject("loader").AddComponent<Loader>();
        loader.StartCoroutine(loader.Load());

        Assert.True(host.RunUntil(() => loader.Loaded, maxFrames: 5));
        // An additive load keeps the starting scene, hence two.
        Assert.Equal(2, SceneManager.sceneCount);
    }

    /// <summary>
    /// The file and javascript rows are well-formed URIs, so parsing alone would let them through;
    /// the scheme has to be checked too. The last row is not an absolute address at all.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void OpenURL_opens_only_web_addresses(string url, bool opened)
    {
        using var log = new LogCapture();
        var seen = new List<Uri>();
        // Collects the addresses, so running the test opens no browser.
        Application.urlOpener = seen.Add;

        Application.OpenURL(url);

        Assert.Equal(opened ? 1 : 0, seen.Count);
        // Each call either opens the address or logs one warning, never both.
        Assert.Equal(opened ? 0 : 1, log.Count(LogType.Warning));
    }

    [Fact]
    public void Data_and_cache_folders_can_be_pointed_elsewhere()
    {
        // The GUID keeps parallel or repeated runs out of each other's folder.
        var root = Path.Combine(Path.GetTempPath(), "kestrune-paths-" + Guid.NewGuid().ToString("N"));
        try
        {
            Application.OverridePaths(Path.Combine(root, "data"), Path.Combine(root, "cache"));
            Assert.Equal(Path.Combine(root, "data"), Application.persistentDataPath);
            // The test does not create this folder itself, so setting or reading the path must
            // have done it.
            Assert.True(Directory.Exists(Application.temporaryCachePath));
            if (OperatingSystem.IsLinux()) Assert.Equal(RuntimePlatform.LinuxPlayer, Application.platform);
            Assert.True(Application.isPlaying);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void The_file_sink_appends_formatted_lines()
    {
        var path = Path.Combine(Path.GetTempPath(), "kestrune-log-" + Guid.NewGuid().ToString("N"), "client.log");
        try
        {
            using (var sink = new Logging.FileLogSink(path))
            {
                Debug.AddSink(sink);
                Debug.LogWarning(1.5f);
                // The sink is removed before the using block disposes it, so no later line is
                // written to a closed file; the file is read only after it is closed.
                Debug.RemoveSink(sink);
            }
            var text = File.ReadAllText(path);
            // The time is the manual clock's start, as no frame has been stepped.
            Assert.Equal("2026-01-01T00:00:00.000Z [Warning] 1.5" + Environment.NewLine, text);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    sealed class Sheet : Object
    {
        public int[] Values = [1, 2];
    }

    [Fact]
    public void Instantiating_an_asset_copies_it_with_its_own_id()
    {
        var sheet = new Sheet { name = "sheet" };

        // A plain asset, neither a game object nor a component, is cloned by the same call and
        // gets the "(Clone)" suffix.
        var copy = Object.Instantiate(sheet);

        Assert.NotSame(sheet, copy);
        Assert.NotEqual(sheet.GetInstanceID(), copy.GetInstanceID());
        Assert.Equal("sheet(Clone)", copy.name);
    }
}
