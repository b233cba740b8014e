namespace Kestrune.Session;

public partial class AssetUploader
{
    /// <summary>The caller's view of one upload; set once, on the main thread, when it completes.</summary>
    public sealed class UploadRequest
    {
        /// <summary>False until the upload has completed, either way.</summary>
        public bool isDone;

        /// <summary>None unless the upload failed; never holds a key.</summary>
        public string? error;
    }
}
