namespace Kestrune.Net;

/// <summary>A message header: name, kind and sequence id.</summary>
public readonly record struct TMessage(string Name, TMessageType Type, int SeqID);
