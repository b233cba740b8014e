namespace Kestrune.Framework;

/// <summary>The general failure of the framework's rules (singleton misuse, a missing required component).</summary>
public sealed class FrameworkException(string message) : Exception(message);
