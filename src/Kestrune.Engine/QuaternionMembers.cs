using System.Numerics;

namespace Kestrune.Engine;

/// <summary><c>Quaternion.identity</c> as a member of <see cref="Quaternion"/>.</summary>
public static class QuaternionMembers
{
    extension(Quaternion)
    {
        public static Quaternion identity => Quaternion.Identity;
    }
}
