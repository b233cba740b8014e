namespace Kestrune.Screens;

/// <summary>A direct lobby server: <paramref name="addr"/> is host and port joined by a colon.</summary>
public sealed record ServerInfo(string name, string addr, bool cheatable);
