namespace Kestrune.Session;

/// <summary>
/// Shows the notice pages one after the other; a page's "close" message moves to the next one, and
/// after the last the viewer closes. There is no embedded web view on the desktop: a screen installs
/// an <see cref="INoticeViewer"/>. Main thread only.
/// </summary>
public static class TamberoWebView
{
    /// <summary>True until the first unforced <see cref="ShowNotice"/> of the run.</summary>
    public static bool isFirst = true;

    /// <summary>Index of the next notice page.</summary>
    public static int urlidx;

    public static INoticeViewer view { get; set; } = new LoggingNoticeViewer();

    /// <summary>Shows the first notice page when there are notices; without <paramref name="isForce"/> only once per run.</summary>
    public static void ShowNotice(bool isForce)
    {
        if (!isForce)
        {
            if (!isFirst) return;
            isFirst = false;
        }

        if (TamberoGate.ExistNotice()) Show(0);
    }

    /// <summary>Shows page <paramref name="idx"/>, or closes the viewer when there is no such page.</summary>
    public static void Show(int idx)
    {
        string url = TamberoGate.GetNoticeUrl(idx);
        if (url.Length == 0)
        {
            view.Close();
            urlidx = 0;
            return;
        }

        Show(url);
        urlidx = idx + 1;
    }

    public static void Show(string url) => GotoURL(url);

    public static void GotoURL(string url) => view.Open(url);

    /// <summary>A page message; the path "close" moves on to the next page.</summary>
    public static void OnReceivedMessage(string path)
    {
        if (path == "close") Show(urlidx);
    }

    /// <summary>Back to the state at program start.</summary>
    public static void Reset()
    {
        isFirst = true;
        urlidx = 0;
        view = new LoggingNoticeViewer();
    }
}
