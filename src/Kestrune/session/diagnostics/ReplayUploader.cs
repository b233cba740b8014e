using System.Globalization;
using Random = Kestrune.Engine.Random;

namespace Kestrune.Session;

/// <summary>
/// Uploads a 9-byte test object under "replay/NNNNNN/test.reply" when it starts, then watches the upload
/// until it has completed. Made by the program's start-up only when the test upload is switched on.
/// </summary>
public sealed class ReplayUploader : AssetUploader
{
    public string UploadBase = "replay/";
    public List<UploadRequest>? reqs;

    /// <summary>The key of the last test upload (for the log and tests).</summary>
    public string LastKey { get; private set; } = "";

    public override void Start()
    {
        base.Start();
        Upload();
    }

    void Upload()
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(100);
            writer.Write(true);
            writer.Write(1.0f);
        }
        string path = UploadBase + Random.Range(100000, 999999).ToString(CultureInfo.InvariantCulture) + "/";
        LastKey = path + "test.reply";
        (reqs ??= []).Add(UploadFile("test.reply", path, buffer.ToArray()));
    }

    public override void Update()
    {
        if (reqs is null) return;
        for (int i = 0; i < reqs.Count; i++)
            if (!reqs[i].isDone) return;
        reqs = null;
    }
}
