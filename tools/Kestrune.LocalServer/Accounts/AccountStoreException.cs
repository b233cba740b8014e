namespace Kestrune.LocalServer.Accounts;

/// <summary>The accounts file cannot be used: it is no database, it is damaged, or another server holds it.</summary>
public sealed class AccountStoreException(string message, Exception? inner = null) : Exception(message, inner);
