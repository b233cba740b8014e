using System.Numerics;

namespace Kestrune.Engine.Navigation;

/// <summary>A walkable floor rectangle: centred on <see cref="Center"/> (whose Y is the floor height), sizes along X and Z.</summary>
public readonly record struct NavArea(Vector3 Center, float SizeX, float SizeZ);
