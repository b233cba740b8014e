using Kestrune.Engine.Content;
using Kestrune.Framework;
using Kestrune.Framework.Tables;

namespace Kestrune.Hud;

/// <summary>
/// The notice rows of the three lanes: which view template shows a notice key and which terms fill it. Read from
/// the settings table <c>{ "top": [...], "middle": [...], "bottom": [...] }</c>; every row takes its list's lane.
/// </summary>
public sealed class NoticeSettingsManager : TPlacedSingleton<NoticeSettingsManager>, IContentTemplateReceiver
{
    public NotiInitData[] topNotiDataLst = new NotiInitData[2];
    public NotiInitData[] midNotiDataLst = new NotiInitData[2];
    public NotiInitData[] btmNotiDataLst = new NotiInitData[2];
    public string table = "";
    public bool loadedFromContent;

    void IContentTemplateReceiver.OnTemplateLoaded(ContentBundle bundle)
    {
        var (top, mid, btm) = DesignTableLoader.Load(bundle, table, nameof(NoticeSettingsManager), Read);
        SetRows(top, mid, btm);
        loadedFromContent = true;
    }

    public static (NotiInitData[] Top, NotiInitData[] Middle, NotiInitData[] Bottom) Read(TableReader t) =>
        (Lane(t, "top", NotiType.Top_Normal), Lane(t, "middle", NotiType.Middle_Normal), Lane(t, "bottom", NotiType.Bottom_Normal));

    static NotiInitData[] Lane(TableReader t, string list, NotiType lane)
    {
        var rows = t.Rows(list);
        var result = new NotiInitData[rows.Count];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < rows.Count; i++)
        {
            result[i] = NotiInitData.Read(rows[i], lane);
            if (!seen.Add(result[i].notiKey)) t.Errors.Add(rows[i].Where, $"notice key '{result[i].notiKey}' listed twice in '{list}'");
        }
        return result;
    }

    /// <summary>Sets the three lists; every row takes its list's lane.</summary>
    public void SetRows(NotiInitData[] top, NotiInitData[] middle, NotiInitData[] bottom)
    {
        foreach (var r in top) r.notiType = NotiType.Top_Normal;
        foreach (var r in middle) r.notiType = NotiType.Middle_Normal;
        foreach (var r in bottom) r.notiType = NotiType.Bottom_Normal;
        topNotiDataLst = top;
        midNotiDataLst = middle;
        btmNotiDataLst = bottom;
    }

    /// <summary>The first row of the lane with that key (ordinal), or none.</summary>
    public NotiInitData? GetNotiInitData(NotiType type, string key)
    {
        foreach (var row in GetNotiInitDataList(type))
            if (row is not null && string.Equals(row.notiKey, key, StringComparison.Ordinal)) return row;
        return null;
    }

    public NotiInitData[] GetNotiInitDataList(NotiType type) => type switch
    {
        NotiType.Middle_Normal => midNotiDataLst,
        NotiType.Top_Normal => topNotiDataLst,
        _ => btmNotiDataLst,
    };
}
