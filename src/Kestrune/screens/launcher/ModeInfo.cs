/*
 * Pairs a drop-down text with the Mode that GotoTitle switches on.
 */
namespace Kestrune.Screens;

public sealed record ModeInfo(string name, Mode mode);
