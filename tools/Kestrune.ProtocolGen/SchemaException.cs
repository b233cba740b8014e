namespace Kestrune.ProtocolGen;

/// <summary>A mistake in a schema file, with the file and line it is on.</summary>
public sealed class SchemaException(string path, int line, string message)
    : Exception(System.IO.Path.GetFileName(path) + ":" + line + ": " + message)
{
}
