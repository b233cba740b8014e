/*
 * Turns the end of a transfer into one call of FinishDownload, whose bundle or error the manager
 * then files.
 */
namespace Kestrune.Framework.Content;

/// <summary>One bundle download.</summary>
public abstract class ContentBundleDownloadOperation(string bundleName) : ContentBundleLoadOperation
{
    public bool done;
    public string bundleName = bundleName;
    public LoadedContentBundle? bundle;
    public string? error;

    protected abstract bool downloadIsDone { get; }

    protected abstract void FinishDownload();

    public abstract string GetSourceURL();

    public override bool Update()
    {
        if (!done && downloadIsDone)
        {
            // The results must be set here, as returning false makes the manager read them at
            // once.
            FinishDownload();
            done = true;
        }
        return !done;
    }

    public override bool IsDone() => done;
}
