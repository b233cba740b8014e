using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

/// <summary>The lobby model template of a gender (a template name).</summary>
public sealed class ModelPrefabData
{
    public CharacterGenderType genderType;
    public string modelPrefab = "";

    public static ModelPrefabData Read(TableRow r) => new() { genderType = r.Enum<CharacterGenderType>("genderType"), modelPrefab = r.String("modelPrefab") };
}
