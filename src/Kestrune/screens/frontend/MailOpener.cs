using System.Net;
using Kestrune.Engine;

namespace Kestrune.Screens;

/// <summary>
/// Opens a new mail with the desktop's mail program. The engine's URL opener refuses every address
/// but web pages, so mail goes through here, and only to the configured support address.
/// </summary>
public static class MailOpener
{
    /// <summary>Form-style URL escaping (UTF-8, a space as "+") with every "+" then written "%20".</summary>
    public static string MyEscapeURL(string text) => WebUtility.UrlEncode(text).Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>"mailto:" + address + "?subject=" + escaped subject + "&amp;body=" + escaped body.</summary>
    public static string MailtoUrl(string address, string subject, string body) =>
        "mailto:" + address + "?subject=" + MyEscapeURL(subject) + "&body=" + MyEscapeURL(body);

    /// <summary>One address: a local part, "@", a domain; nothing that would add recipients or fields to a mailto link.</summary>
    public static bool IsPlainAddress(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > 254) return false;
        int at = address.IndexOf('@');
        if (at <= 0 || at != address.LastIndexOf('@') || at == address.Length - 1) return false;
        foreach (char c in address)
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c is '?' or '&' or ',' or ';' or ':' or '%' or '/' or '<' or '>' or '"' or '\\' or '#') return false;
        return true;
    }

    /// <summary>
    /// Opens <paramref name="url"/> when it is a mailto link to <paramref name="allowedAddress"/> and
    /// nothing else; false (and a warning) otherwise.
    /// </summary>
    public static bool Open(string url, string allowedAddress)
    {
        if (!IsPlainAddress(allowedAddress) || !url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase))
        {
            Debug.LogWarning("The mail opener refused an address that is not the support mail.");
            return false;
        }
        string rest = url["mailto:".Length..];
        int query = rest.IndexOf('?');
        string to = query < 0 ? rest : rest[..query];
        if (!string.Equals(to, allowedAddress, StringComparison.OrdinalIgnoreCase) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            Debug.LogWarning("The mail opener refused an address that is not the support mail.");
            return false;
        }
        try { Application.urlOpener(uri); }
        catch (Exception e) { Debug.LogException(e); }
        return true;
    }
}
