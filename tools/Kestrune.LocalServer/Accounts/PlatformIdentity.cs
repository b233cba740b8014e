namespace Kestrune.LocalServer.Accounts;

/// <summary>One sign-in identity: the platform's number on the wire and the user's id on that platform.</summary>
public readonly record struct PlatformIdentity(short PlatformType, string UserId);
