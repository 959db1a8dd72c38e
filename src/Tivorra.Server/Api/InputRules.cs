using System.Globalization;
using System.Net.Mail;
using System.Text;

namespace Tivorra.Server.Api;

/// <summary>Checks on text that comes from clients. Every string is refused when it holds a NUL, other control
/// characters (line breaks and tabs are allowed in values) or broken UTF-16, which no store could keep as it came.</summary>
internal static class InputRules
{
    public const int MaxIdLength = 100;
    public const int MaxEmailLength = 254;
    public const int MaxTokenLength = 8192;
    /// <summary>A guest's custom id is its only credential: a new account's must be hard to guess.</summary>
    public const int MinNewCustomIdLength = 16;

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

    /// <summary>Null when the display name shows every character it holds, else why not: format characters (zero
    /// width, joiners, direction marks and overrides) and the fillers that draw as blank are refused, so that a
    /// name cannot pass for another while looking the same.</summary>
    public static string? CheckVisible(string name, string field)
    {
        foreach (var rune in name.EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format || BlankFillers.Contains(rune.Value))
                return $"{field} holds an invisible or direction-changing character (U+{rune.Value:X4}).";
        }
        return null;
    }

    // Letters that draw as nothing: the combining grapheme joiner, the Hangul fillers, the Khmer vowel inherents,
    // the braille blank.
    private static readonly HashSet<int> BlankFillers = [0x034F, 0x115F, 0x1160, 0x17B4, 0x17B5, 0x2800, 0x3164, 0xFFA0];

    /// <summary>The form two names are compared in: compatibility forms folded (full-width letters are letters)
    /// and upper case, as player ids are written.</summary>
    public static string FoldForComparison(string name) => name.Normalize(NormalizationForm.FormKC).ToUpperInvariant();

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
