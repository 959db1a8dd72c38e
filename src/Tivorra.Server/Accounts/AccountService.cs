/*
 * Signs players in by custom id, e-mail or social token, creates their accounts, and handles
 * recovery codes, social links, display names and room tokens. Operations check their input first,
 * then ask the account store, and answer with a value or an ApiProblem; where the result is a
 * nullable ApiProblem, null means success. Successful sign-ins end in SignedIn, which issues a
 * session from the account's stamp, and new accounts go through CreateAsync, which also settles
 * races between simultaneous requests. A password reset needs a code saved earlier by the recovery
 * mail; it hands the store a new stamp and then reports the player's sessions as ended.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Logging;
using Tivorra.Protocol;
using Tivorra.Server.Api;
using Tivorra.Server.Mail;
using Tivorra.Server.Security;
using Tivorra.Server.Storage;

namespace Tivorra.Server.Accounts;

/// <summary>Told when every session of a player ended, so that what was opened with them (realtime connections)
/// closes too.</summary>
public interface ISessionsEnded
{
    /// <summary>
    /// Called once the new password and stamp are stored, and awaited, so the answer to a password
    /// reset waits for the closing to complete.
    /// </summary>
    Task EndedAsync(string playerId);
}

/// <summary>A server without realtime hubs has nothing more to close.</summary>
internal sealed class NoSessionsEnded : ISessionsEnded
{
    public Task EndedAsync(string playerId) => Task.CompletedTask;
}

/// <summary>Sign-in, registration, recovery, social links and display names.</summary>
internal sealed class AccountService(
    IAccountStore accounts,
    PasswordHashing passwords,
    TokenService tokens,
    Secrets secrets,
    ISocialTokenVerifier social,
    IRecoveryMailer mailer,
    ISessionsEnded sessionsEnded,
    ServerSettings settings,
    TimeProvider time,
    ILogger<AccountService> logger)
{
    /// <summary>
    /// Bounds the loop in CreateAsync, where each pass draws a fresh player id; when the fifth pass
    /// fails too, the method throws.
    /// </summary>
    private const int CreateAttempts = 5;
    /// <summary>
    /// One answer for an unknown address, an account without a password, an unacceptable password
    /// text and a failed verification, so the caller cannot tell these cases apart by it.
    /// </summary>
    private static readonly ApiProblem WrongCredentials =
        new(StatusCodes.Status401Unauthorized, ErrorCodes.InvalidEmailOrPassword, "The e-mail address or the password is wrong.");
    /// <summary>
    /// Shared by an unknown address, a malformed code and every redemption outcome but success, so
    /// the answer does not tell which of them happened.
    /// </summary>
    private static readonly ApiProblem WrongRecoveryCode =
        new(StatusCodes.Status400BadRequest, ErrorCodes.InvalidRecoveryCode, "The recovery code is wrong or has expired; ask for a new mail.");
    private static readonly ApiProblem RefusedSocialToken =
        new(StatusCodes.Status401Unauthorized, ErrorCodes.InvalidSocialToken, "The social-network access token was refused.");

    public async Task<Outcome<LoginResponse>> LoginWithCustomIdAsync(CustomIdLoginRequest request, CancellationToken ct)
    {
        if (InputRules.CheckText(request.CustomId, "The custom id", InputRules.MaxIdLength) is { } bad) return ApiProblem.BadInput(bad);
        // The store is searched by this hash and a new account keeps only the hash; the custom id
        // itself is not put on the account.
        var hash = Secrets.HashCustomId(request.CustomId);
        if (await accounts.FindByCustomIdAsync(hash, ct) is { } existing) return SignedIn(existing, newlyCreated: false);
        if (!request.CreateAccount)
            return ApiProblem.AccountNotFound("No account has this custom id; sign in with createAccount true to make one.");
        // The minimum length comes after the lookup on purpose: it binds new accounts only, so an
        // existing account with a shorter custom id still signs in.
        if (request.CustomId.Length < InputRules.MinNewCustomIdLength)
            return ApiProblem.BadInput($"A new account's custom id has at least {InputRules.MinNewCustomIdLength} characters.");
        // With no conflict given, a request that loses the race to create this account is signed
        // in to the winner's: both presented the same custom id, which is all this sign-in asks
        // for.
        return await CreateAsync(a => a.CustomIdHash = hash, () => accounts.FindByCustomIdAsync(hash, ct), conflict: null, ct);
    }

    public async Task<Outcome<LoginResponse>> RegisterAsync(RegisterRequest request, CancellationToken ct)
    {
        if (InputRules.CheckEmail(request.Email) is { } badEmail)
            return new ApiProblem(StatusCodes.Status400BadRequest, ErrorCodes.InvalidEmailAddress, badEmail);
        if (CheckPassword(request.Password) is { } badPassword) return badPassword;
        var normalized = InputRules.NormalizeEmail(request.Email);
        // Answers the common duplicate before the password is hashed. It does not reserve the
        // address: another registration may still get in before the insert, which CreateAsync
        // handles.
        if (await accounts.FindByEmailAsync(normalized, ct) is not null) return EmailTaken();
        var passwordHash = await passwords.HashAsync(request.Password, ct);
        // The conflict is passed here, unlike in the other sign-ins, because the loser of a race
        // has not proved that it knows the winner's password and must not receive a session for
        // that account.
        return await CreateAsync(a =>
        {
            // The address is kept as typed for sending mail, and in normalized form for lookups;
            // both must be set together.
            a.Email = request.Email;
            a.EmailNormalized = normalized;
            a.PasswordHash = passwordHash;
        }, () => accounts.FindByEmailAsync(normalized, ct), conflict: EmailTaken(), ct);

        static ApiProblem EmailTaken() =>
            ApiProblem.Conflict(ErrorCodes.EmailAddressNotAvailable, "An account with this e-mail address already exists.");
    }

    public async Task<Outcome<LoginResponse>> LoginWithEmailAsync(EmailLoginRequest request, CancellationToken ct)
    {
        if (InputRules.CheckText(request.Email, "The e-mail address", InputRules.MaxEmailLength) is { } badEmail)
            return new ApiProblem(StatusCodes.Status400BadRequest, ErrorCodes.InvalidEmailAddress, badEmail);
        // A password text that fails the check is refused like a wrong one, before any lookup or
        // hashing.
        if (InputRules.CheckText(request.Password, "The password", settings.MaxPasswordLength) is not null) return WrongCredentials;
        var account = await accounts.FindByEmailAsync(InputRules.NormalizeEmail(request.Email), ct);
        // Null covers two cases: no account has the address, or the account has no password. Both
        // run the decoy verification first, so this answer is not given without any password work.
        if (account?.PasswordHash is null)
        {
            await passwords.VerifyDecoyAsync(request.Password, ct);
            return WrongCredentials;
        }
        switch (await passwords.VerifyAsync(account.PasswordHash, request.Password, ct))
        {
            case PasswordVerificationResult.Failed:
                return WrongCredentials;
            // The password was right but its hash uses outdated parameters. Only here is the plain
            // password at hand to make a new hash; the sign-in then goes on as usual.
            case PasswordVerificationResult.SuccessRehashNeeded:
                await accounts.UpdatePasswordHashAsync(account.PlayerId, await passwords.HashAsync(request.Password, ct), ct);
                break;
        }
        return SignedIn(account, newlyCreated: false);
    }

    public async Task<Outcome<LoginResponse>> LoginWithSocialAsync(SocialLoginRequest request, CancellationToken ct)
    {
        if (InputRules.CheckText(request.AccessToken, "The access token", InputRules.MaxTokenLength) is { } bad) return ApiProblem.BadInput(bad);
        // The user id comes from the verifier's answer, not from the request, so a client cannot
        // name the social user it wants to be.
        if (await social.VerifyAsync(request.AccessToken, ct) is not { } identity) return RefusedSocialToken;
        if (await accounts.FindBySocialIdAsync(identity.UserId, ct) is { } existing) return SignedIn(existing, newlyCreated: false);
        if (!request.CreateAccount)
            return ApiProblem.AccountNotFound("No account is linked to this social-network user; sign in with createAccount true to make one.");
        return await CreateAsync(a => a.SocialId = identity.UserId, () => accounts.FindBySocialIdAsync(identity.UserId, ct), conflict: null, ct);
    }

    public async Task<ApiProblem?> LinkSocialAsync(string playerId, SocialLinkRequest request, CancellationToken ct)
    {
        if (InputRules.CheckText(request.AccessToken, "The access token", InputRules.MaxTokenLength) is { } bad) return ApiProblem.BadInput(bad);
        if (await social.VerifyAsync(request.AccessToken, ct) is not { } identity) return RefusedSocialToken;
        // The store decides whether the link may be moved, using ForceLink. Only a claim by
        // another player becomes an error; any other outcome counts as success.
        return await accounts.LinkSocialAsync(playerId, identity.UserId, request.ForceLink, ct) switch
        {
            SocialLinkOutcome.ClaimedByAnother => ApiProblem.Conflict(ErrorCodes.LinkedAccountAlreadyClaimed,
                "This social-network account is linked to another player; link with forceLink true to move it here."),
            _ => null,
        };
    }

    public async Task<ApiProblem?> SendRecoveryMailAsync(RecoveryMailRequest request, CancellationToken ct)
    {
        if (InputRules.CheckEmail(request.Email) is { } badEmail)
            return new ApiProblem(StatusCodes.Status400BadRequest, ErrorCodes.InvalidEmailAddress, badEmail);
        var account = await accounts.FindByEmailAsync(InputRules.NormalizeEmail(request.Email), ct);
        if (account?.Email is null) return ApiProblem.AccountNotFound("No account has this e-mail address.");
        // The plain code goes into the mail alone; the store receives a hash computed with the
        // player id, which ResetPasswordAsync must compute in the same way.
        var code = Secrets.NewRecoveryCode();
        var expires = time.GetUtcNow() + settings.RecoveryCodeLifetime;
        // Saved before the mail goes out, so the code can be redeemed as soon as it arrives. The
        // expiry is in Unix milliseconds, the unit in which the reset passes the current time.
        await accounts.SaveRecoveryCodeAsync(account.PlayerId, secrets.HashRecoveryCode(account.PlayerId, code),
            expires.ToUnixTimeMilliseconds(), settings.RecoveryCodeAttempts, ct);
        try
        {
            await mailer.SendRecoveryCodeAsync(account.Email, code, settings.RecoveryCodeLifetime, ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A failed delivery is logged and answered with 503, while a cancelled request passes
            // through as a cancellation.
            logger.LogError("Recovery mail for player {PlayerId} could not be sent: {Error}", account.PlayerId, e.Message);
            return new ApiProblem(StatusCodes.Status503ServiceUnavailable, ErrorCodes.ServiceUnavailable,
                "The recovery mail could not be sent; try again later.");
        }
        logger.LogInformation("Recovery mail sent for player {PlayerId}", account.PlayerId);
        return null;
    }

    public async Task<ApiProblem?> ResetPasswordAsync(ResetPasswordRequest request, CancellationToken ct)
    {
        if (InputRules.CheckText(request.Email, "The e-mail address", InputRules.MaxEmailLength) is { } badEmail)
            return new ApiProblem(StatusCodes.Status400BadRequest, ErrorCodes.InvalidEmailAddress, badEmail);
        if (InputRules.CheckText(request.Code, "The recovery code", 32) is not null) return WrongRecoveryCode;
        // The new password is judged before the code is redeemed, so a password that is too short
        // does not reach the store's redemption at all.
        if (CheckPassword(request.NewPassword) is { } badPassword) return badPassword;
        var account = await accounts.FindByEmailAsync(InputRules.NormalizeEmail(request.Email), ct);
        if (account is null) return WrongRecoveryCode;
        // Trimming accepts a code pasted with spaces around it. As the player id is part of the
        // hash input, the code has to be hashed for the account it was mailed to.
        var expected = secrets.HashRecoveryCode(account.PlayerId, request.Code.Trim());
        // Hashed ahead of the redemption so that the store can take the code check, the new
        // password and the new stamp in one call.
        var newHash = await passwords.HashAsync(request.NewPassword, ct);
        // The store supplies the saved hash to the callback, which compares it with the expected
        // one; the service never reads the saved hash separately.
        var outcome = await accounts.RedeemRecoveryCodeAsync(account.PlayerId, stored => Secrets.SameHash(stored, expected),
            time.GetUtcNow().ToUnixTimeMilliseconds(), newHash, Secrets.NewSessionStamp(), ct);
        if (outcome != RecoveryOutcome.PasswordChanged) return WrongRecoveryCode;
        await sessionsEnded.EndedAsync(account.PlayerId);
        logger.LogInformation("Password of player {PlayerId} reset with a recovery code; its sessions ended", account.PlayerId);
        return null;
    }

    public async Task<ApiProblem?> SetDisplayNameAsync(string playerId, DisplayNameRequest request, CancellationToken ct)
    {
        if (InputRules.CheckText(request.DisplayName, "The display name", settings.MaxDisplayNameLength) is { } bad) return ApiProblem.BadInput(bad);
        if (string.IsNullOrWhiteSpace(request.DisplayName)) return ApiProblem.BadInput("The display name is blank.");
        if (InputRules.CheckVisible(request.DisplayName, "The display name") is { } hidden) return ApiProblem.BadInput(hidden);
        // Leaderboards and friends lists show players by display name; nobody may take another player's id as theirs,
        // in any letter case or width.
        var folded = InputRules.FoldForComparison(request.DisplayName);
        // A player may use their own id as display name, so that case skips the lookup. Otherwise
        // the folded name is looked up as a player id, and a hit refuses it.
        if (folded != playerId && await accounts.GetAsync(folded, ct) is not null)
            return ApiProblem.Conflict(ErrorCodes.DisplayNameNotAvailable, "This display name is another player's id.");
        // The name is stored as typed; the folded form serves the comparison only.
        await accounts.SetDisplayNameAsync(playerId, request.DisplayName, ct);
        return null;
    }

    /// <summary>A room token that lasts no longer than the session it was asked with: it carries the session stamp.</summary>
    public Outcome<RoomTokenResponse> IssueRoomToken(string playerId, string sessionStamp, RoomTokenRequest request)
    {
        if (InputRules.CheckText(request.ApplicationId, "The application id", InputRules.MaxIdLength) is { } bad) return ApiProblem.BadInput(bad);
        var token = tokens.IssueRoomToken(playerId, request.ApplicationId, sessionStamp);
        return new RoomTokenResponse(token.Token, token.ExpiresAt);
    }

    /// <summary>
    /// Used where a password is set, not at sign-in, so raising the minimum length does not lock
    /// out accounts with shorter passwords. Null counts as too short.
    /// </summary>
    private ApiProblem? CheckPassword(string? password)
    {
        if (password is null || password.Length < settings.MinPasswordLength)
            return new ApiProblem(StatusCodes.Status400BadRequest, ErrorCodes.InvalidPassword,
                $"The password must have at least {settings.MinPasswordLength} characters.");
        if (InputRules.CheckText(password, "The password", settings.MaxPasswordLength) is { } bad)
            return new ApiProblem(StatusCodes.Status400BadRequest, ErrorCodes.InvalidPassword, bad);
        return null;
    }

    /// <summary>
    /// The stamp ties the session to the account's current state: a token issued before a password
    /// reset carries the earlier stamp.
    /// </summary>
    private LoginResponse SignedIn(Account account, bool newlyCreated)
    {
        var session = tokens.IssueSession(account.PlayerId, account.SessionStamp);
        return new LoginResponse(account.PlayerId, newlyCreated, session.Token, session.ExpiresAt);
    }

    /// <summary>Inserts a new account with a fresh id. When the identity was taken meanwhile (two sign-ins of one
    /// new device at once), the account that won is signed in, or <paramref name="conflict"/> is answered.</summary>
    private async Task<Outcome<LoginResponse>> CreateAsync(Action<Account> identity, Func<Task<Account?>> findByIdentity,
        ApiProblem? conflict, CancellationToken ct)
    {
        // Each pass builds a whole new account, so a player id that was already in use is not
        // tried again.
        for (var attempt = 0; attempt < CreateAttempts; attempt++)
        {
            var account = new Account
            {
                PlayerId = Secrets.NewPlayerId(),
                SessionStamp = Secrets.NewSessionStamp(),
                CreatedAt = time.GetUtcNow().ToUnixTimeMilliseconds(),
            };
            // Must run before the insert: it sets the custom id hash, e-mail or social id by which
            // a duplicate can be found.
            identity(account);
            if (await accounts.TryCreateAsync(account, ct))
            {
                logger.LogInformation("Account {PlayerId} created", account.PlayerId);
                return SignedIn(account, newlyCreated: true);
            }
            // A refused insert can mean that the identity is taken or that the player id is.
            // Finding an account by the identity settles the first case; finding none leads to
            // another pass with a new id.
            if (await findByIdentity() is { } winner)
                return conflict is null ? SignedIn(winner, newlyCreated: false) : conflict;
        }
        throw new InvalidOperationException("Could not find a free player id.");
    }
}
