using System.Globalization;

namespace Kestrune.Screens;

/// <summary>The byte count of the size confirmation: whole MB above 1 MiB, whole KB above 1 KiB, else bytes (rounded down).</summary>
public static class DownloadSizeText
{
    const long Kilo = 1024;
    const long Mega = 1048576;

    public static string Format(long bytes)
    {
        if (bytes > Mega) return (bytes / Mega).ToString(CultureInfo.InvariantCulture) + "MB";
        if (bytes > Kilo) return (bytes / Kilo).ToString(CultureInfo.InvariantCulture) + "KB";
        return bytes.ToString(CultureInfo.InvariantCulture) + "Byte";
    }
}
