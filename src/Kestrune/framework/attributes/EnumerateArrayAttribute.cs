namespace Kestrune.Framework;

/// <summary>Design-editor hint only: array elements are labelled by the names of an enumeration.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EnumerateArrayAttribute : Attribute
{
    public readonly Type enumType;

    public EnumerateArrayAttribute(Type enumType)
    {
        this.enumType = enumType;
        if (!enumType.IsEnum) CDebug.LogError("Invalid Enum Type: " + enumType.Name);
    }
}
