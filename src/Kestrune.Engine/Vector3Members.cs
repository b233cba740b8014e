/*
 * Adds lower-case static directions to Vector3 through an extension block, each computed on access
 * from the System.Numerics constants, so nothing is stored.
 */
using System.Numerics;

namespace Kestrune.Engine;

/// <summary>The engine's named directions as members of <see cref="Vector3"/>: <c>Vector3.up</c>, <c>Vector3.forward</c>, ...</summary>
public static class Vector3Members
{
    extension(Vector3)
    {
        public static Vector3 up => Vector3.UnitY;
        public static Vector3 down => -Vector3.UnitY;
        // Forward is +Z; with +X right and +Y up, the axes are left-handed.
        public static Vector3 forward => Vector3.UnitZ;
        public static Vector3 back => -Vector3.UnitZ;
        public static Vector3 right => Vector3.UnitX;
        public static Vector3 left => -Vector3.UnitX;
        public static Vector3 zero => Vector3.Zero;
        public static Vector3 one => Vector3.One;
    }
}
