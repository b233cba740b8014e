using Kestrune.Protocol.Game;
using System.Numerics;
using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

/// <summary>The character table: one row per class, lobby models per gender, glow curves and colours, and the two level tables.</summary>
public sealed class CharacterSettingsManager : SettingsManager<CharacterSettingsManager, CharacterInitData, CHARACTER_CLASS>, IContentTemplateReceiver
{
    /// <summary>The lobby model template of a gender (a template name).</summary>
    public sealed class ModelPrefabData
    {
        public CharacterGenderType genderType;
        public string modelPrefab = "";

        public static ModelPrefabData Read(TableRow r) => new() { genderType = r.Enum<CharacterGenderType>("genderType"), modelPrefab = r.String("modelPrefab") };
    }

    public List<ModelPrefabData> modelPrefab = [];
    public CharacterInitData[] charactersInitData = [];
    public CurveKey[] superArmorAniCurve = [];
    public Vector4 superArmorColor = Vector4.One;
    public CurveKey[] invincibleAniCurve = [];
    public Vector4 invincibleColor = Vector4.One;
    /// <summary>Template name of the bot controller.</summary>
    public string AiRemoteControllerObject = "";
    public ExpTable? charExpTable;
    public ExpTable? acctExpTable;

    /// <summary>The class rows in array order.</summary>
    protected override void AddRows()
    {
        foreach (var row in charactersInitData) Add(row.charClass, row);
    }

    void IContentTemplateReceiver.OnTemplateLoaded(ContentBundle bundle)
    {
        var t = DesignTableLoader.Load(bundle, table, nameof(CharacterSettingsManager), CharacterTable.Read);
        modelPrefab = t.modelPrefab;
        charactersInitData = [.. t.charactersInitData];
        superArmorAniCurve = t.superArmorAniCurve;
        superArmorColor = t.superArmorColor;
        invincibleAniCurve = t.invincibleAniCurve;
        invincibleColor = t.invincibleColor;
        AiRemoteControllerObject = t.AiRemoteControllerObject;
        SetTable(t.charExpTable, t.acctExpTable);
        loadedFromContent = true;
    }

    public ModelPrefabData? GetModel(CharacterGenderType gender)
    {
        foreach (var m in modelPrefab)
            if (m.genderType == gender) return m;
        return null;
    }

    /// <summary>Experience needed to leave that account level; 0 at level 0 or below, past the table, or without a table.</summary>
    public int GetNextExp(int accountLevel) => acctExpTable?.GetNextExp(accountLevel) ?? 0;

    /// <summary>Experience needed to leave that class level; 0 at level 0 or below, past the table, or without a table.</summary>
    public int GetNextClassExp(int classLevel) => charExpTable?.GetNextExp(classLevel) ?? 0;

    public void SetTable(ExpTable charExp, ExpTable acctExp)
    {
        charExpTable = charExp;
        acctExpTable = acctExp;
    }
}
