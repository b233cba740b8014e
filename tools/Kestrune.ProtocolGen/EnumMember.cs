/*
 * Pairs a member's name with its value, held as long so that each permitted underlying type fits.
 */
namespace Kestrune.ProtocolGen;

public sealed record EnumMember(string Name, long Value);
