using Kestrune.Engine;

namespace Kestrune.Battle;

/// <summary>
/// The marks the map's objects put on the minimap (<c>MiniMapController::ShowMinimapItem</c>, <c>HideMinimapitem</c>,
/// <c>DestroyItem</c>). The minimap implements it beside <see cref="IMiniMap"/>; the objects reach it through
/// <see cref="BattleParts.MiniMap"/>.
/// </summary>
public interface IMiniMapMarks
{
    /// <summary>Shows a mark of <paramref name="kind"/> on <paramref name="at"/> after <paramref name="delay"/> s for <paramref name="showTime"/> s (0: until hidden).</summary>
    void ShowMinimapItem(MiniMapItemKind kind, Transform at, float delay, float showTime);

    /// <summary>Hides the mark (an enemy mark keeps to its own show time).</summary>
    void HideMinimapItem(MiniMapItemKind kind, Transform at);

    void DestroyItem(MiniMapItemKind kind, Transform at);
}

public enum MiniMapItemKind
{
    enemy,
    backpack,
    deadmark,
    luckybox,
}

/// <summary>The minimap marks when a minimap that makes them exists.</summary>
public static class MiniMapMarks
{
    public static IMiniMapMarks? Current => BattleParts.MiniMap() as IMiniMapMarks;
}
