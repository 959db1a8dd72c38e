using Microsoft.AspNetCore.Identity;
using Tivorra.Server.Storage;

namespace Tivorra.Server.Security;

/// <summary>Password hashes with ASP.NET Core's <see cref="PasswordHasher{TUser}"/> (salted PBKDF2). Each hash
/// costs tens of milliseconds of CPU, so at most one runs per core; further sign-ins wait without holding a
/// thread, and a flood of them cannot starve the other requests.</summary>
internal sealed class PasswordHashing
{
    private readonly PasswordHasher<Account> _hasher = new();
    private readonly SemaphoreSlim _cores = new(Environment.ProcessorCount, Environment.ProcessorCount);
    private readonly Lazy<string> _decoy;

    public PasswordHashing() => _decoy = new Lazy<string>(() => _hasher.HashPassword(new Account(), Secrets.NewSessionStamp()));

    public Task<string> HashAsync(string password, CancellationToken ct) => OnACoreAsync(() => _hasher.HashPassword(new Account(), password), ct);

    public Task<PasswordVerificationResult> VerifyAsync(string hash, string password, CancellationToken ct) =>
        OnACoreAsync(() => _hasher.VerifyHashedPassword(new Account(), hash, password), ct);

    /// <summary>Spends the time of a verification for an unknown account, so its answer takes as long as a wrong password's.</summary>
    public Task VerifyDecoyAsync(string password, CancellationToken ct) =>
        OnACoreAsync(() => _hasher.VerifyHashedPassword(new Account(), _decoy.Value, password), ct);

    private async Task<T> OnACoreAsync<T>(Func<T> work, CancellationToken ct)
    {
        await _cores.WaitAsync(ct);
        try { return work(); }
        finally { _cores.Release(); }
    }
}
