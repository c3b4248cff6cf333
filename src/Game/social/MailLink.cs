using System.Net;

namespace BrellixSocial;

/// <summary>The feedback mail address of the rate panels.</summary>
public static class MailLink
{
    /// <summary>"mailto:" + address + "?subject=" + the escaped subject.</summary>
    public static string For(string email, string subject) => "mailto:" + email + "?subject=" + EscapeURL(subject);

    /// <summary>Percent-encodes the UTF-8 bytes of a text for an address, writing blanks as "%20" rather than "+".</summary>
    public static string EscapeURL(string url) => WebUtility.UrlEncode(url).Replace("+", "%20");
}
