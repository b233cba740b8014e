using Kestrune.Engine;

namespace Kestrune.Framework;

/// <summary>One line of the engine log: its text, the stack the engine attached (possibly empty) and its level.</summary>
public sealed record LogCallback(string Condition, string StackTrace, LogType LogType);
