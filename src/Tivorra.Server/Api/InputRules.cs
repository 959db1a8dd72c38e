using System.Globalization;
using System.Net.Mail;

namespace Tivorra.Server.Api;

/// <summary>Checks on text that comes from clients. Every string is refused when it holds a NUL, other control
/// characters (line breaks and tabs are allowed in values) or broken UTF-16, which no store could keep as it came.</summary>
internal static class InputRules
{
    public const int MaxIdLength = 100;
    public const int MaxEmailLength = 254;
    public const int MaxTokenLength = 8192;

    /// <summary>Null when <paramref name="value"/> is acceptable for the named field, else why not.</summary>
    public static string? CheckText(string? value, string field, int maxLength, bool allowEmpty = false, bool allowLineBreaks = false)
    {
        if (value is null) return $"{field} is missing.";
        if (value.Length == 0) return allowEmpty ? null : $"{field} is empty.";
        if (value.Length > maxLength) return $"{field} is longer than {maxLength} characters.";
        if (!IsWellFormed(value)) return $"{field} holds broken Unicode text.";
        foreach (var ch in value)
        {
            if (char.IsControl(ch) && !(allowLineBreaks && ch is '\n' or '\r' or '\t'))
                return ch == '\0' ? $"{field} holds a NUL character." : $"{field} holds a control character.";
        }
        return null;
    }

    public static string? CheckEmail(string? email)
    {
        if (CheckText(email, "The e-mail address", MaxEmailLength) is { } problem) return problem;
        if (email!.Any(char.IsWhiteSpace) || !MailAddress.TryCreate(email, out var parsed) || parsed.Address != email
            || !email.Contains('@') || email.EndsWith('@'))
            return "The e-mail address is not valid.";
        return null;
    }

    /// <summary>E-mail addresses are matched without regard to letter case.</summary>
    public static string NormalizeEmail(string email) => email.ToLowerInvariant();

    private static bool IsWellFormed(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(s[i])) return false;
        }
        return true;
    }
}
