namespace Kestrune.Session;

public static partial class KeyChain
{
    /// <summary>The key-chain record: guest id and device id. Complete when both are non-empty.</summary>
    public sealed class DeviceKeyChainInfo
    {
        public string userId = string.Empty;
        public string uuid = string.Empty;
    }
}
