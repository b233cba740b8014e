namespace Kestrune.Net;

/// <summary>An ordered value buffer a replicated state is written into and read back from in the same order.</summary>
public interface ISerializeViewStream
{
    void SendNext(object? value);

    object? ReceiveNext();
}
