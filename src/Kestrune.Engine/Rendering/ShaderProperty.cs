using System.Numerics;

namespace Kestrune.Engine.Rendering;

/// <summary>A property a shader reads, with the value it uses when neither material nor property block sets one.</summary>
public readonly record struct ShaderProperty(string Name, ShaderPropertyType Type, Vector4 Default);
