namespace Kestrune.Session;

/// <summary>Where notice pages are shown (the embedded web view's place on this platform).</summary>
public interface INoticeViewer
{
    /// <summary>Shows the page at <paramref name="url"/>, replacing the page on show.</summary>
    void Open(string url);

    /// <summary>Hides the viewer.</summary>
    void Close();
}
