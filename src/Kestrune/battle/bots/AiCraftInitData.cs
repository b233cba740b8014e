using System.Globalization;
using System.Numerics;
using Kestrune.Protocol.Game;

namespace Kestrune.Battle;

/// <summary>One craft-user row of the bot controller's template: when and how a bot uses one craft.</summary>
public sealed class AiCraftInitData
{
    /// <summary>The craft this row serves.</summary>
    public CRAFT_ID craftId;
    /// <summary>Lower values are asked first.</summary>
    public int priority;
    /// <summary>Seconds; the user is willing again <c>coolTime</c> to twice that after a use.</summary>
    public float coolTime;
    /// <summary>A target must be nearer than this, in units.</summary>
    public float checkRange;
    /// <summary>Seconds of aiming before the shot, plus up to one more.</summary>
    public float useDdration;
    /// <summary>x: sideways spread, y: vertical spread, in units at the weapon's full range.</summary>
    public Vector2 rndRange;
    /// <summary>Skip the line-of-sight test.</summary>
    public bool isCheckOnlyRange;

    public const int MaxPriority = 100;
    public const float MaxSeconds = 600f;
    public const float MaxRange = 1000f;
    public const float MaxSpread = 50f;

    /// <summary>What is wrong with the row, one line each (none for a good row).</summary>
    public IEnumerable<string> Problems()
    {
        if (!Enum.IsDefined(craftId) || craftId is CRAFT_ID.NONE) yield return "craftId " + craftId + " is no craft";
        if (priority is < 0 or > MaxPriority) yield return Outside("priority", priority, 0, MaxPriority);
        if (!In(coolTime, 0, MaxSeconds)) yield return Outside("coolTime", coolTime, 0, MaxSeconds);
        if (!In(checkRange, 0, MaxRange)) yield return Outside("checkRange", checkRange, 0, MaxRange);
        if (!In(useDdration, 0, MaxSeconds)) yield return Outside("useDdration", useDdration, 0, MaxSeconds);
        if (!In(rndRange.X, 0, MaxSpread)) yield return Outside("rndRange x", rndRange.X, 0, MaxSpread);
        if (!In(rndRange.Y, 0, MaxSpread)) yield return Outside("rndRange y", rndRange.Y, 0, MaxSpread);
    }

    static bool In(float v, float min, float max) => float.IsFinite(v) && v >= min && v <= max;

    static string Outside(string name, double v, double min, double max) =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1} is outside {2} to {3}", name, v, min, max);
}
