using Kestrune.Framework;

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

    /// <summary>The level rows by level (1 is the first row).</summary>
    public readonly Dictionary<float, InGameLevelStat> levels = [];

    public override void Awake()
    {
        base.Awake();
        levels.Clear();
        for (int i = 0; i < inGameLevelStat.Length; i++) levels[i + 1] = inGameLevelStat[i];
    }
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
