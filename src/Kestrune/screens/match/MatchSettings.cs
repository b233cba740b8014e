namespace Kestrune.Screens;

/// <summary>
/// The settings of the custom rooms: their game server's address ("host:port"; empty: the lobby's
/// address with "11000" turned into "12000") and whether their buttons answer at all (off: locked).
/// </summary>
public sealed record MatchSettings
{
    public static readonly string[] Names = [nameof(CustomRoomAddress), nameof(CustomRooms)];

    public static MatchSettings Current { get; private set; } = new();

    public string CustomRoomAddress { get; init; } = "";

    public bool CustomRooms { get; init; }

    public void Apply() => Current = this;

    /// <summary>The settings from name → text; an address that is not host:port is refused (empty) with a warning.</summary>
    public static MatchSettings From(IReadOnlyDictionary<string, string> values, List<string> warnings)
    {
        ArgumentNullException.ThrowIfNull(values);
        ArgumentNullException.ThrowIfNull(warnings);
        string address = values.GetValueOrDefault(nameof(CustomRoomAddress), "").Trim();
        if (address.Length > 0 && !LobbyAddress.TryParse(address, out _))
        {
            warnings.Add("Setting CustomRoomAddress is refused: it must be host:port.");
            address = "";
        }
        return new MatchSettings { CustomRoomAddress = address, CustomRooms = Kestrune.Session.ProgramSettings.Flag(values, nameof(CustomRooms), warnings) };
    }

    /// <summary>The custom-room game server for a lobby address.</summary>
    public string CustomRoomHost(string? lobbyAddress) =>
        CustomRoomAddress.Length > 0 ? CustomRoomAddress : LobbyAddress.CustomRoomAddress(lobbyAddress ?? "");
}
