namespace Kestrune.Engine.Content;

/// <summary>Bad content: a malformed bundle, manifest, template, scene or table, or an unsafe name.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }
    public ContentException(string message, Exception inner) : base(message, inner) { }
}
