/*
 * Delivers password reset codes by one of two routes behind IRecoveryMailer: an SMTP server, or
 * .eml files in a local folder. Both build the same message through RecoveryMail.Compose and keep
 * nothing between calls, since each mail opens its own connection or file. Neither catches
 * exceptions, so a failed delivery surfaces to whoever awaits the task.
 */
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;
using Tivorra.Server.Security;

namespace Tivorra.Server.Mail;

/// <summary>Delivers account-recovery mails.</summary>
internal interface IRecoveryMailer
{
    Task SendRecoveryCodeAsync(string email, string code, TimeSpan validFor, CancellationToken ct);
}

/// <summary>The text of a recovery mail.</summary>
internal static class RecoveryMail
{
    /// <summary>
    /// MailboxAddress.Parse throws on a malformed address; both mailers compose first, so that
    /// happens before a connection or file is opened. The cast cuts the minutes down, so 90 seconds
    /// reads as 1 minute and the mail does not promise more time than the code has.
    /// </summary>
    public static MimeMessage Compose(string from, string to, string code, TimeSpan validFor)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(from));
        message.To.Add(MailboxAddress.Parse(to));
        message.Subject = "Your Tivorra password reset code";
        message.Body = new TextPart("plain")
        {
            Text = $"""
                    Someone asked to reset the password of the Tivorra account of this address.

                    Your reset code: {code}

                    Enter it in the game with your new password within {(int)validFor.TotalMinutes} minutes.
                    If you did not ask for this, ignore this mail: your password stays as it is.
                    """,
        };
        return message;
    }
}

/// <summary>Sends recovery mails through the operator's SMTP server.</summary>
internal sealed class SmtpRecoveryMailer(ServerSettings settings) : IRecoveryMailer
{
    public async Task SendRecoveryCodeAsync(string email, string code, TimeSpan validFor, CancellationToken ct)
    {
        var message = RecoveryMail.Compose(settings.MailFrom, email, code, validFor);
        using var client = new SmtpClient { Timeout = 15_000 };
        // Letter case is ignored; a missing setting or one that names no option gives Auto, where
        // MailKit chooses the protection itself.
        var security = Enum.TryParse<SecureSocketOptions>(settings.SmtpSecurity, ignoreCase: true, out var s) ? s : SecureSocketOptions.Auto;
        await client.ConnectAsync(settings.SmtpHost!, settings.SmtpPort, security, ct);
        // Without a user name the session stays unauthenticated, for servers that accept mail that
        // way.
        if (!string.IsNullOrEmpty(settings.SmtpUserName))
            await client.AuthenticateAsync(settings.SmtpUserName, settings.SmtpPassword ?? "", ct);
        await client.SendAsync(message, ct);
        await client.DisconnectAsync(quit: true, ct);
    }
}

/// <summary>Without an SMTP server, recovery mails are written as .eml files to the outbox folder of the data
/// folder (readable by the server's user only), for the operator to deliver or to read.</summary>
internal sealed class OutboxRecoveryMailer(ServerSettings settings, TimeProvider time) : IRecoveryMailer
{
    public const string FolderName = "outbox";
    public string Folder => Path.Combine(settings.DataDir, FolderName);

    public async Task SendRecoveryCodeAsync(string email, string code, TimeSpan validFor, CancellationToken ct)
    {
        PrivateFile.CreateFolder(Folder);
        var message = RecoveryMail.Compose(settings.MailFrom, email, code, validFor);
        // The UTC time in front makes the names sort by age; the Guid keeps apart two mails of the
        // same millisecond.
        var name = $"{time.GetUtcNow():yyyyMMdd-HHmmssfff}-{Guid.NewGuid():N}.eml";
        await using var file = PrivateFile.CreateNew(Path.Combine(Folder, name));
        await message.WriteToAsync(file, ct);
    }
}
