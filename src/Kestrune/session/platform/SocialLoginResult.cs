namespace Kestrune.Session;

/// <summary>The outcome of a social-network log-in: an error text, a cancel, or success.</summary>
public sealed record SocialLoginResult(string? Error, bool Cancelled, string RawResult);
