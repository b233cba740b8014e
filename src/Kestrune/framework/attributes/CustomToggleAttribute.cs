namespace Kestrune.Framework;

/// <summary>Design-editor hint only; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class CustomToggleAttribute(string title = "") : Attribute
{
    public readonly string title = title;
}
