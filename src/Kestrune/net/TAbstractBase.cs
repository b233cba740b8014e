namespace Kestrune.Net;

/// <summary>A value that writes itself as one struct.</summary>
public interface TAbstractBase
{
    void Write(TProtocol oprot);
}
