namespace Kestrune.Engine.Physics;

/// <summary>The step a contact is in: it began, it goes on, or it ended.</summary>
public enum ContactPhase
{
    Enter,
    Stay,
    Exit,
}
