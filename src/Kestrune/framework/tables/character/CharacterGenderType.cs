/*
 * Picks a lobby model row in CharacterSettingsManager.GetModel and tags each class row.
 */
namespace Kestrune.Framework.Tables;

public enum CharacterGenderType
{
    Man = 0,
    Girl = 1,
}
