namespace Kestrune.ProtocolGen;

/// <summary>One parsed schema file, its declarations in file order.</summary>
public sealed class SchemaFile
{
    public required string Path { get; init; }
    public required string Namespace { get; init; }

    /// <summary>Folder the generated files go into, relative to the schema file.</summary>
    public required string Output { get; init; }

    /// <summary>The service class that holds the call and notification wrappers, or null for a schema of records only.</summary>
    public string? Service { get; init; }

    /// <summary>Other schemas whose enums and records this one uses, as paths relative to this file.</summary>
    public required IReadOnlyList<string> Imports { get; init; }

    public required IReadOnlyList<EnumDecl> Enums { get; init; }
    public required IReadOnlyList<RecordDecl> Records { get; init; }
    public required IReadOnlyList<CallDecl> Calls { get; init; }
    public required IReadOnlyList<NotifyDecl> Notifications { get; init; }
}
