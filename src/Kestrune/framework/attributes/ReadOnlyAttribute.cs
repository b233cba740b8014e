namespace Kestrune.Framework;

/// <summary>Design-editor hint only; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ReadOnlyAttribute : Attribute;
