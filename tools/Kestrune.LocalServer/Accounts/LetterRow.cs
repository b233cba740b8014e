namespace Kestrune.LocalServer.Accounts;

/// <summary>One letter of an account's mailbox; times are Unix seconds.</summary>
public sealed record LetterRow(long Id, string Title, string Message, int ItemId, int Count, long SentAt, long ExpiresAt);
