namespace Kestrune.Hud;

/// <summary>The battle popups held by the battle screen, by index.</summary>
public enum PopupType
{
    win = 0,
    lose = 1,
    observe = 2,
    result = 3,
    record = 4,
    finalResult = 5,
    setting = 6,
    regen = 7,
    reward = 8,
    rankNormal = 9,
    rankPromotion = 10,
    rankDemotion = 11,
}
