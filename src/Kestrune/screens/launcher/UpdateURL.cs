namespace Kestrune.Screens;

/// <summary>One store address of a forced update, for the languages whose code contains <see cref="lang"/>.</summary>
public sealed class UpdateURL
{
    public string? lang { get; set; }
    public string? url { get; set; }
}
