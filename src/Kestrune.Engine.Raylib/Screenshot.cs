using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Kestrune.Engine.Raylib;

internal static class Screenshot
{
    /// <summary>
    /// Writes the frame drawn so far as a PNG. Call after drawing and before the buffers swap;
    /// the batch is flushed first or the last 2D draws would be missing.
    /// </summary>
    public static void Write(string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            if (!Rl.ExportImage(image, full)) throw new IOException($"Could not write the screenshot to {full}.");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }
}
