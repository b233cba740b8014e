/*
 * Copies a craft's sound-group names from a table row, each under a key spelled and cased exactly
 * like its field. Every read passes an empty default, so a name left out stays empty rather than
 * null.
 */
using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

/// <summary>The sound-group names of a craft.</summary>
public sealed class SoundsInfo
{
    public string Show = "";
    public string Reload = "";
    public string Fire = "";
    public string Decal = "";
    public string HitMyBody = "";
    public string HitMyHead = "";
    public string HitYourBody = "";
    public string HitYourHead = "";

    public static SoundsInfo Read(TableRow r) => new()
    {
        Show = r.String("Show", ""),
        Reload = r.String("Reload", ""),
        Fire = r.String("Fire", ""),
        Decal = r.String("Decal", ""),
        HitMyBody = r.String("HitMyBody", ""),
        HitMyHead = r.String("HitMyHead", ""),
        HitYourBody = r.String("HitYourBody", ""),
        HitYourHead = r.String("HitYourHead", ""),
    };
}
