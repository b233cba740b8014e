namespace Kestrune.Framework.UI;

/// <summary>A message waiting behind the one on display.</summary>
public readonly record struct MsgQueue(string msg, Action? onNext, Action? onCancel);
