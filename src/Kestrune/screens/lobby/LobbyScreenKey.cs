namespace Kestrune.Screens;

/// <summary>The screens a button of the main lobby's master panel opens; one button each (gold and cash open the store too).</summary>
public enum LobbyScreenKey
{
    Battle,
    Store,
    Profile,
    Rank,
    Account,
    Notice,
    Setting,
    Achievements,
    Gift,
    Mail,
}
