namespace Kestrune.Framework;

/// <summary>Design-editor hint only: the field is edited as a set of enumeration flags.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EnumFlagsAttribute(string propType = "") : Attribute
{
    public readonly string propType = propType;
}
