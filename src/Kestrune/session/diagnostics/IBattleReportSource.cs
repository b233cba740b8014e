namespace Kestrune.Session;

/// <summary>
/// What the battle adds to an error report. The battle controller puts itself into
/// <see cref="ErrorReportContext.Battle"/> while it lives and takes itself out when destroyed.
/// </summary>
public interface IBattleReportSource
{
    /// <summary>The local player's class name (`CHARACTER_CLASS`), or none while there is no local player.</summary>
    string? LocalPlayerClassName { get; }

    /// <summary>The battle session's room id (a text, as the match hands it over), or none while there is no battle session.</summary>
    string? RoomID { get; }
}
