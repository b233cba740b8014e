using Kestrune.Framework;

namespace Kestrune.Characters;

/// <summary>A character's multiplicative buff factors; a status never applied has the factor 1.</summary>
public sealed class PlayerBuffStatus
{
    public enum eStatus
    {
        walkSpeed = 0,
        sprintSpeed = 1,
        aimMovePenalty = 2,
        damage = 3,
        flameThrowerCostReduce = 4,
    }

    readonly Dictionary<eStatus, float> _statusDic = [];

    // A factor of 0 or less (or not a number) could never be divided back out: it would leave the speeds
    // at 0, infinity or NaN for the rest of the battle. Such a factor is refused.
    static bool Usable(float value, string op, eStatus status)
    {
        if (float.IsFinite(value) && value > 0f) return true;
        CDebug.LogError($"PlayerBuffStatus::{op}: refused factor {value} for {status}");
        return false;
    }

    /// <summary>Multiplies the factor by <paramref name="value"/>; false (and nothing changes) for a factor of 0 or less.</summary>
    public bool Apply(eStatus status, float value)
    {
        if (!Usable(value, nameof(Apply), status)) return false;
        _statusDic[status] = Get(status) * value;
        return true;
    }

    /// <summary>Divides the factor by <paramref name="value"/>; a status never applied logs and stays absent.</summary>
    public bool Restore(eStatus status, float value)
    {
        if (!Usable(value, nameof(Restore), status)) return false;
        if (!_statusDic.TryGetValue(status, out float f))
        {
            CDebug.LogError("PlayerBuffStatus::Restore: call dravo~ ");
            return false;
        }
        _statusDic[status] = f / value;
        return true;
    }

    public float Get(eStatus status) => _statusDic.TryGetValue(status, out float f) ? f : 1f;

    public bool Has(eStatus status) => _statusDic.ContainsKey(status);
}
