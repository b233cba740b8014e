namespace Kestrune.Framework;

/// <summary>Marks a player's hit record, the parameter of attack and hit events.</summary>
public interface IHitMessage;
