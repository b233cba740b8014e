namespace Kestrune.Screens;

/// <summary>
/// The account screen's outside addresses, a group of the program's settings: the support mail and
/// the game's page on the social network ("KESTRUNE_SUPPORT_MAIL", "KESTRUNE_SOCIAL_PAGE"); empty
/// hides the button.
/// </summary>
public sealed record AccountLinks
{
    public static readonly string[] Names = [nameof(SupportMail), nameof(SocialPage)];

    public static AccountLinks None { get; } = new();

    /// <summary>The links the program's settings gave; none until they are applied.</summary>
    public static AccountLinks Current { get; private set; } = None;

    /// <summary>A plain mail address (no query, no second address).</summary>
    public string SupportMail { get; init; } = "";

    /// <summary>An http or https address.</summary>
    public string SocialPage { get; init; } = "";

    public void Apply() => Current = this;

    /// <summary>The links from the settings' texts; a value that is not a plain address or a web page is refused (empty) with a warning.</summary>
    public static AccountLinks From(IReadOnlyDictionary<string, string> values, List<string> warnings)
    {
        string mail = values.GetValueOrDefault(nameof(SupportMail), "");
        if (mail.Length > 0 && !MailOpener.IsPlainAddress(mail))
        {
            warnings.Add("Setting SupportMail is refused: it must be one plain mail address.");
            mail = "";
        }
        string page = values.GetValueOrDefault(nameof(SocialPage), "");
        if (page.Length > 0 && !Kestrune.Engine.Application.IsWebAddress(page))
        {
            warnings.Add("Setting SocialPage is refused: it must be an http or https address.");
            page = "";
        }
        return new AccountLinks { SupportMail = mail, SocialPage = page };
    }
}
