namespace Kestrune.Battle;

/// <summary>A character's multiplicative buff factors (<c>PlayerBuffStatus</c>) as the formulas read them; 1 is no buff.</summary>
public interface IBuffFactors
{
    /// <summary>The factor on the damage of the character's weapons.</summary>
    float DamageFactor { get; }
}
