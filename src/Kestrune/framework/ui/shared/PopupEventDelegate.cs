namespace Kestrune.Framework.UI;

/// <summary>What a popup reports: the popup, the event id and the event's arguments (none today).</summary>
public delegate void PopupEventDelegate(AbstractPopup popup, int eventId, object[]? args);
