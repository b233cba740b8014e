/*
 * Converts vectors and quaternions to and from protocol structs, holding no state between calls
 * beyond two struct descriptors. Both writers send their components through one helper that drops
 * zeros, and both readers start from all zeros, so a dropped component comes back as 0. Readers
 * pick components by field id and type, so they accept fields in whatever order they arrive. Each
 * call takes one level of the protocol's recursion depth and gives it back even when reading or
 * writing throws.
 */
using System.Numerics;

namespace Kestrune.Net;

/// <summary>
/// The two geometric wire structs: "Vector3" {x -1, y -2, z -3} and "Quaternion" {w -1, x -2, y -3, z -4},
/// all Float. A zero component (negative zero too) is left out, so the zero value is an empty struct.
/// </summary>
public static class WireExtension
{
    static readonly TStruct Vector3Struct = new("Vector3");
    static readonly TStruct QuaternionStruct = new("Quaternion");

    public static void Write(Vector3 vector, TProtocol oprot)
    {
        oprot.IncrementRecursionDepth();
        try
        {
            oprot.WriteStructBegin(Vector3Struct);
            WriteComponent(oprot, "z", -3, vector.Z);
            WriteComponent(oprot, "y", -2, vector.Y);
            WriteComponent(oprot, "x", -1, vector.X);
            // Needed even when no component was written: the read loop ends only on this marker.
            oprot.WriteFieldStop();
            oprot.WriteStructEnd();
        }
        finally
        {
            oprot.DecrementRecursionDepth();
        }
    }

    public static void Write(Quaternion quaternion, TProtocol oprot)
    {
        oprot.IncrementRecursionDepth();
        try
        {
            oprot.WriteStructBegin(QuaternionStruct);
            // Ids run from -4 up to -1 here, and w takes -1, so x, y and z sit one id further down
            // than in a vector.
            WriteComponent(oprot, "z", -4, quaternion.Z);
            WriteComponent(oprot, "y", -3, quaternion.Y);
            WriteComponent(oprot, "x", -2, quaternion.X);
            WriteComponent(oprot, "w", -1, quaternion.W);
            oprot.WriteFieldStop();
            oprot.WriteStructEnd();
        }
        finally
        {
            oprot.DecrementRecursionDepth();
        }
    }

    public static Vector3 ReadVector3(TProtocol iprot)
    {
        Vector3 v = default;
        iprot.IncrementRecursionDepth();
        try
        {
            iprot.ReadStructBegin();
            while (true)
            {
                TField field = iprot.ReadFieldBegin();
                if (field.Type == TType.Stop)
                    break;
                // Type and id are both checked before the read, so the default case below can only
                // be -3. A Double with id -1, or a Float with id -4, is skipped. A repeated id
                // overwrites the earlier value.
                if (field.Type == TType.Float && field.ID is >= -3 and <= -1)
                {
                    float f = iprot.ReadFloat();
                    switch (field.ID)
                    {
                        case -1: v.X = f; break;
                        case -2: v.Y = f; break;
                        default: v.Z = f; break;
                    }
                }
                else
                {
                    // Consumes the unwanted value so that the next field header is read from the
                    // right place.
                    TProtocolUtil.Skip(iprot, field.Type);
                }
                iprot.ReadFieldEnd();
            }
            iprot.ReadStructEnd();
        }
        finally
        {
            iprot.DecrementRecursionDepth();
        }
        return v;
    }

    public static Quaternion ReadQuaternion(TProtocol iprot)
    {
        // Starts with w at 0, not at the identity's 1: the writer omits only zeros, so an identity
        // rotation arrives with w = 1 sent explicitly.
        var q = new Quaternion(0f, 0f, 0f, 0f);
        iprot.IncrementRecursionDepth();
        try
        {
            iprot.ReadStructBegin();
            while (true)
            {
                TField field = iprot.ReadFieldBegin();
                if (field.Type == TType.Stop)
                    break;
                if (field.Type == TType.Float && field.ID is >= -4 and <= -1)
                {
                    float f = iprot.ReadFloat();
                    switch (field.ID)
                    {
                        case -1: q.W = f; break;
                        case -2: q.X = f; break;
                        case -3: q.Y = f; break;
                        default: q.Z = f; break;
                    }
                }
                else
                {
                    TProtocolUtil.Skip(iprot, field.Type);
                }
                iprot.ReadFieldEnd();
            }
            iprot.ReadStructEnd();
        }
        finally
        {
            iprot.DecrementRecursionDepth();
        }
        return q;
    }

    static void WriteComponent(TProtocol oprot, string name, short id, float value)
    {
        // Negative zero equals 0f, so it is dropped and reads back as positive zero; NaN compares
        // unequal and is written.
        if (value == 0f)
            return;
        oprot.WriteFieldBegin(new TField(name, TType.Float, id));
        oprot.WriteFloat(value);
        oprot.WriteFieldEnd();
    }
}
