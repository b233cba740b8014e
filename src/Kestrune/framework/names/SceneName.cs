/*
 * Holds scene names as constants; the text can differ from the identifier, as "Lobby-3D" does, so
 * use the constant's value.
 */
namespace Kestrune.Framework;

public static class SceneName
{
    public const string Launcher = "Launcher";
    public const string Lobby = "Lobby";
    public const string Lobby3D = "Lobby-3D";
    public const string Title = "Title";
    public const string BattleMatch = "BattleMatch";

    /// <summary>The function-test scene of the bundle "test".</summary>
    public const string FunctionTestScene = "mornavel";
}
