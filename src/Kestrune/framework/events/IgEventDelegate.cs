namespace Kestrune.Framework;

/// <summary>A listener of the in-game event bus.</summary>
public delegate void IgEventDelegate(IgEventMsgBase msg);
