namespace Kestrune.Net;

/// <summary>A value that also reads itself from one struct.</summary>
public interface TBase : TAbstractBase
{
    void Read(TProtocol iprot);
}
