using System.Globalization;
using System.Text.Json;
using Kestrune.Engine;
using Kestrune.Framework;

namespace Kestrune.Session;

/// <summary>
/// The device's two stable identities: the guest id and the device id. On the desktop the key-chain
/// record lives in a file of the user's data folder, readable by the user alone, so a guest keeps its
/// account across runs. Nothing is cached: every look-up reads the record again. A file that is there
/// but holds no complete record (truncated, random, empty, a member missing or not a text) is the only
/// way back to that guest's account, so it is never overwritten: it is moved aside (<see cref="KeepDamagedRecord"/>)
/// before a new pair is made, and the launcher asks the player first (<see cref="DamagedRecordPath"/>).
/// Main thread only.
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

    /// <summary>
    /// Why no record can be kept where it belongs, naming the path (a folder in the file's place, a file in
    /// its folder's place, no right to write there); none when it can. Without a record every sign-in would
    /// be refused far from here, as a lost connection.
    /// </summary>
    public static string? UnusableRecord()
    {
        string path;
        try
        {
            path = FilePath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "the game's data folder cannot be made (" + e.Message.TrimEnd('.') + ")";
        }
        if (Directory.Exists(path)) return path + " is a folder, not a file";
        var folder = Path.GetDirectoryName(path);
        return string.IsNullOrEmpty(folder) ? null : Kestrune.Engine.Storage.WritableFolder.Problem(folder, path);
    }

    /// <summary>The key-chain file when it is there but holds no complete record; none when it is whole or absent.</summary>
    public static string? DamagedRecordPath()
    {
        var path = FilePath;
        string? reason;
        try
        {
            if (!File.Exists(path)) return null;
            reason = Problem(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not readable now is not damaged: the look-up answers an unstored record and leaves the file.
            return null;
        }
        return reason is null ? null : path;
    }

    /// <summary>
    /// Moves a damaged key-chain file aside, to "keychain.json.bad" (or ".bad.2" and on, so an earlier copy
    /// stays), readable by the user alone, and logs where; the next look-up makes a new pair. Returns the
    /// copy's path, or none when there was no damaged file or it could not be moved (logged).
    /// </summary>
    public static string? KeepDamagedRecord()
    {
        var path = FilePath;
        try
        {
            if (!File.Exists(path)) return null;
            string? reason = Problem(File.ReadAllText(path));
            if (reason is null) return null;
            string kept = path + ".bad";
            for (int n = 2; File.Exists(kept); n++) kept = path + ".bad." + n.ToString(CultureInfo.InvariantCulture);
            File.Move(path, kept);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(kept, OwnerOnly);
            Debug.LogWarning("[KeyChain] the key-chain file " + path + " holds no usable guest id (" + reason + "): it is kept as "
                + kept + " and a new guest id replaces it.");
            return kept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[KeyChain] the damaged key-chain file " + path + " could not be moved aside: " + e.Message);
            return null;
        }
    }

    /// <summary>The stored record as JSON; a record with empty members when none is stored.</summary>
    public static string getKeyChainUser()
    {
        try
        {
            var path = FilePath;
            if (!File.Exists(path)) return ToJson(new DeviceKeyChainInfo());
            // A file made by an older build or by hand may be open to others; the record is the player's identity.
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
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
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(ToJson(new DeviceKeyChainInfo { userId = userId, uuid = uuid }));
            }

            // An older file may have been made with wider rights; the record is the player's identity.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, OwnerOnly);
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
            // Whoever asks first, the damaged file is kept, never overwritten.
            KeepDamagedRecord();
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
            // A damaged file reads as no record; the look-up keeps it aside before a new pair replaces it.
            LogSystem.LogWarning("[KeyChain] unreadable key-chain record: {0}", e.Message);
            return null;
        }
    }

    // Why a stored text is no complete record; none when it is one.
    static string? Problem(string json)
    {
        DeviceKeyChainInfo? info;
        try
        {
            info = JsonSerializer.Deserialize<DeviceKeyChainInfo>(json, JsonOptions);
        }
        catch (JsonException e)
        {
            return json.Length == 0 ? "the file is empty" : "not a key-chain record: " + e.Message;
        }
        if (info is null) return "no record";
        if (string.IsNullOrEmpty(info.userId)) return "no guest id";
        if (string.IsNullOrEmpty(info.uuid)) return "no device id";
        return null;
    }

    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    static string ToJson(DeviceKeyChainInfo info) => JsonSerializer.Serialize(info, JsonOptions);

    static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };
}
