using System.Text.RegularExpressions;

namespace Tivorra.Game.Online;

/// <summary>The registration dialog's input rule: an e-mail address of the accepted form, a password and a nickname.</summary>
public static class RegistrationInput
{
    /// <summary>The line the registration dialog shows for input that breaks the rule.</summary>
    public const string InvalidText = "Invalid input specified";
    public const int MinPasswordLength = 6;
    public const int MinNicknameLength = 1;

    /// <summary>The accepted e-mail form. It is applied case-sensitively on purpose: capitals are refused at the edges of the local part and of the domain labels.</summary>
    public const string EmailPattern =
        """^(?(")(".+?(?<!\\)"@)|(([0-9a-z]((\.(?!\.))|[-!#\$%&'\*\+/=\?\^`\{\}\|~\w])*)(?<=[0-9a-z])@))(?(\[)(\[(\d{1,3}\.){3}\d{1,3}\])|(([0-9a-z][-\w]*[0-9a-z]*\.)+[a-z0-9][\-a-z0-9]{0,22}[a-z0-9]))$""";

    // No options: the pattern is meant to be case-sensitive. The time limit only guards against pathological input.
    private static readonly Regex Email = new(EmailPattern, RegexOptions.None, TimeSpan.FromMilliseconds(250));

    /// <summary>True when the e-mail address has the accepted form.</summary>
    public static bool IsEmail(string? email)
    {
        if (string.IsNullOrEmpty(email)) return false;
        try { return Email.IsMatch(email); }
        catch (RegexMatchTimeoutException) { return false; }
    }

    /// <summary>True when the three fields may be sent to the backend as a new account.</summary>
    public static bool IsValid(string? email, string? password, string? nickname)
        => IsEmail(email) && (password?.Length ?? 0) >= MinPasswordLength && (nickname?.Length ?? 0) >= MinNicknameLength;
}
