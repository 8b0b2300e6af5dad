/*
 * Brings addresses to one comparable form and checks only their shape: one @ and a dot inside the
 * domain, so "a@b" fails.
 */
using System.Text.RegularExpressions;

namespace Framelink.Server.Accounts;

internal static partial class Emails
{
    /// <summary>The form addresses are compared in: trimmed, lower case.</summary>
    public static string Normalize(string email) => email.Trim().ToLowerInvariant();

    public static bool IsValid(string email) => email.Length <= 254 && Pattern().IsMatch(email);

    [GeneratedRegex(@"^[^@\s""<>()\[\],;:\\]+@[^@\s""<>()\[\],;:\\]+\.[^@\s""<>()\[\],;:\\]+$")]
    private static partial Regex Pattern();
}
