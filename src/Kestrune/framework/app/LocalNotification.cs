namespace Kestrune.Framework.App;

/// <summary>A scheduled local notification: title, text and how long after scheduling it is due.</summary>
public sealed record LocalNotification(string Title, string Text, TimeSpan Delay);
