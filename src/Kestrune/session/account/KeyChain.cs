using System.Text.Json;
using Kestrune.Engine;
using Kestrune.Framework;

namespace Kestrune.Session;

/// <summary>
/// The device's two stable identities: the guest id and the device id. On the desktop the key-chain
/// record lives in a file of the user's data folder, readable by the user alone, so a guest keeps its
/// account across runs. Nothing is cached: every look-up reads the record again. Main thread only.
/// </summary>
public static partial class KeyChain
{
    public const string FileName = "keychain.json";

    static string? filePathOverride;

    /// <summary>Where the record is kept; tests point it elsewhere (empty restores the default).</summary>
    public static string FilePath
    {
        get => filePathOverride ?? Path.Combine(Application.persistentDataPath, FileName);
        set => filePathOverride = string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>The guest id; a missing or incomplete record is replaced by a new pair first.</summary>
    public static string GetGuestID() => Lookup().userId;

    /// <summary>The device id; a missing or incomplete record is replaced by a new pair first.</summary>
    public static string GetUniqueDeviceID() => Lookup().uuid;

    /// <summary>A new id: 32 lower-case hexadecimal digits.</summary>
    public static string NewUUID() => Guid.NewGuid().ToString("N");

    /// <summary>The stored record as JSON; a record with empty members when none is stored.</summary>
    public static string getKeyChainUser()
    {
        try
        {
            var path = FilePath;
            if (!File.Exists(path)) return ToJson(new DeviceKeyChainInfo());
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogException(e);
            // As when the key chain cannot be reached: a fresh record that is not stored.
            return ToJson(new DeviceKeyChainInfo { userId = NewUUID(), uuid = NewUUID() });
        }
    }

    /// <summary>Stores a record, replacing the earlier one atomically. A failure is only logged.</summary>
    public static void setKeyChainUser(string userId, string uuid)
    {
        try
        {
            var path = FilePath;
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var temp = path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(ToJson(new DeviceKeyChainInfo { userId = userId, uuid = uuid }));
            }

            // An older file may have been made with wider rights; the record is the player's identity.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogException(e);
        }
    }

    static DeviceKeyChainInfo Lookup()
    {
        var info = Parse(getKeyChainUser());
        if (info is null || string.IsNullOrEmpty(info.userId) || string.IsNullOrEmpty(info.uuid))
        {
            string userId = NewUUID();
            string uuid = NewUUID();
            setKeyChainUser(userId, uuid);
            info = Parse(getKeyChainUser()) ?? new DeviceKeyChainInfo();
        }

        return info;
    }

    static DeviceKeyChainInfo? Parse(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<DeviceKeyChainInfo>(json, JsonOptions);
        }
        catch (JsonException e)
        {
            // A damaged file reads as no record, so a new pair replaces it.
            LogSystem.LogWarning("[KeyChain] unreadable key-chain record: {0}", e.Message);
            return null;
        }
    }

    static string ToJson(DeviceKeyChainInfo info) => JsonSerializer.Serialize(info, JsonOptions);

    static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };
}
