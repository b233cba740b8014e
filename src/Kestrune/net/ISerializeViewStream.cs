using System.Numerics;

namespace Kestrune.Net;

/// <summary>An ordered value buffer a replicated state is written into and read back from in the same order.</summary>
public interface ISerializeViewStream
{
    void SendNext(object? value);

    object? ReceiveNext();

    // The kinds of the state stream, so a writer that encodes them at once need not box them; any other
    // stream keeps them as values.
    void SendNext(Vector3 value) => SendNext((object?)value);

    void SendNext(Quaternion value) => SendNext((object?)value);

    void SendNext(byte value) => SendNext((object?)value);

    void SendNext(int value) => SendNext((object?)value);

    void SendNext(float value) => SendNext((object?)value);

    void SendNext(bool value) => SendNext((object?)value);

    void SendNext(string value) => SendNext((object?)value);
}
