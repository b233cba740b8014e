using Kestrune.Framework;
using Kestrune.Protocol.Game;

namespace Kestrune.Battle;

/// <summary>
/// The optional in-battle level settings. A scene singleton: reaching <c>I</c> makes an empty one, so the
/// formulas ask <c>ExistInstance</c> first and never create it.
/// </summary>
public sealed class InGameLevelSettingsManager : TSceneSingleton<InGameLevelSettingsManager>
{
    public bool isUseInGameLevelStat = true;
    public InGameStatVariable inGameStatVariable = new();
    public InGameLevelStat[] inGameLevelStat = [];
    public InGameSelectCraftLevelStat[] inGameSelectCraftStat = [];

    /// <summary>The level rows by level (1 is the first row).</summary>
    public readonly Dictionary<float, InGameLevelStat> levels = [];

    /// <summary>The per-craft level rows by craft.</summary>
    public readonly Dictionary<CRAFT_ID, InGameSelectCraftLevelStat> craftObjects = [];

    public override void Awake()
    {
        base.Awake();
        levels.Clear();
        for (int i = 0; i < inGameLevelStat.Length; i++) levels[i + 1] = inGameLevelStat[i];
        craftObjects.Clear();
        foreach (var row in inGameSelectCraftStat)
        {
            if (row is null) continue;
            // A craft is meant to have one row; a repeat would silently replace the first, so the first stays.
            if (!craftObjects.TryAdd(row.craftId, row))
                CDebug.LogWarning("[KESTRUNE-LEVEL] craft {0} has more than one level row; the first is kept", row.craftId.ToString());
        }
    }
}

/// <summary>The in-battle level rows of one craft.</summary>
public sealed class InGameSelectCraftLevelStat
{
    public CRAFT_ID craftId = CRAFT_ID.NONE;
    public InGameSelectCraftData[] levelData = [];
}

/// <summary>One level row of a craft's in-battle level table.</summary>
public sealed class InGameSelectCraftData
{
    public float damage;
    public float cooltime;
    public float holdingTime;
    public float moveSpeed;
    public float sprintSpeed;
    public float hp;
}

public sealed class InGameStatVariable
{
    public float killExpVariable;
    public float hitExpVariable;
    public float lvExpVariable;
    public float attVariable;
    public float criticalPercent;
    public float criticalDamageRatio;
    public float damageRange;
}

public sealed class InGameLevelStat
{
    public float nextExp;
    public float addedHp;
    public float addedDef;
}
