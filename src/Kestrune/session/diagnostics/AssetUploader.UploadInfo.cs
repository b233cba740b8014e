namespace Kestrune.Session;

public partial class AssetUploader
{
    /// <summary>One text upload: the object's key is <see cref="path"/> (with any trailing "/") followed by <see cref="fileName"/>.</summary>
    public sealed class UploadInfo
    {
        public string path = "";
        public string fileName = "";
        public string data = "";
    }
}
