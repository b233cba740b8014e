namespace Kestrune.Crafts;

/// <summary>The jump shoes' layout: the base behaviour only.</summary>
public sealed class VirtualControllerLayoutJumpShose : VirtualControllerLayout
{
}
