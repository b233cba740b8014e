namespace Kestrune.Framework.Tables;

/// <summary>One key of a value curve in a table (time, value); curves are linear between keys.</summary>
public readonly record struct CurveKey(float time, float value);
