/*
 * Checks that the server counts calls against separate budgets and that a call over its budget
 * fails with TooManyRequests. Each test starts its own server with one or two permits and a window
 * of an hour, so permits do not come back while it runs and no test spends those of another.
 */
using Tivorra.Protocol;
using Tivorra.Server.Tests.Support;
using static Tivorra.Server.Tests.Support.Calls;

namespace Tivorra.Server.Tests;

public sealed class RateLimitTests
{
    [Fact]
    public async Task Sign_ins_over_the_limit_are_refused_as_transient()
    {
        await using var server = await TestServer.StartAsync(s => s with { SignInPermits = 2, RateLimitWindow = TimeSpan.FromHours(1) });
        var client = server.NewClient();
        (await client.Guest()).Ok();
        // A failed sign-in costs a permit too: the guest takes the first, this one the second, and
        // the next guest sign-in is refused.
        Assert.Equal(ErrorCodes.InvalidEmailOrPassword, (await client.EmailLogin("x@example.com", "secret1")).Failed().Code);
        var limited = (await client.Guest()).Failed();
        Assert.Equal((ErrorCodes.TooManyRequests, true), (limited.Code, limited.Transient));
        // Other calls have their own budget.
        (await client.Write(("Seq", "1"))).Ok();
    }

    [Fact]
    public async Task Registration_and_recovery_have_their_own_limits()
    {
        await using var server = await TestServer.StartAsync(s => s with
        {
            RegisterPermits = 1, RecoveryPermits = 1, RateLimitWindow = TimeSpan.FromHours(1),
        });
        var client = server.NewClient();
        (await client.Register("a@example.com", "secret1")).Ok();
        Assert.Equal(ErrorCodes.TooManyRequests, (await client.Register("b@example.com", "secret1")).Failed().Code);
        (await client.EmailLogin("a@example.com", "secret1")).Ok();

        (await Call((ok, err) => client.SendAccountRecoveryEmail("a@example.com", ok, err))).Ok();
        // Asking for the mail used the only recovery permit, and a reset draws on the same budget.
        // The refusal is therefore about the limit and not about the made-up code.
        var limited = (await Call((ok, err) => client.ResetPassword("a@example.com", "12345678", "secret2", ok, err))).Failed();
        Assert.Equal(ErrorCodes.TooManyRequests, limited.Code);
    }

    [Fact]
    public async Task Each_player_has_a_budget_of_other_calls()
    {
        await using var server = await TestServer.StartAsync(s => s with { ApiPermits = 2, RateLimitWindow = TimeSpan.FromHours(1) });
        var me = server.NewClient();
        // The sign-in does not count here: both permits are still there for the write and the
        // first read, and the second read is the one refused.
        var id = (await me.Guest()).Ok().PlayFabId;
        (await me.Write(("Seq", "1"))).Ok();
        (await me.Read(id)).Ok();
        Assert.Equal(ErrorCodes.TooManyRequests, (await me.Read(id)).Failed().Code);
        // The second player reads the same data from the same machine and succeeds, so the budget
        // belongs to the caller, not to the address or the player being read.
        var other = server.NewClient();
        (await other.Guest()).Ok();
        (await other.Read(id)).Ok();
    }
}
