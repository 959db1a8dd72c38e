using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Tivorra.Server.Api;

namespace Tivorra.Server.Social;

/// <summary>
/// Who may list, make and sign in to the stand-in's accounts. Its accounts have no passwords, so by default only
/// clients on this machine (the embedded server's own game) may; an operator who runs a shared test server sets
/// "Tivorra:SocialStandIn:AllowRemote" to true to open it to the network.
/// </summary>
internal static class SocialStandInAccess
{
    public const string AllowRemoteKey = ServerHost.SettingsSection + ":SocialStandIn:AllowRemote";

    public static async ValueTask<object?> LocalOnly(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var address = http.Connection.RemoteIpAddress is { IsIPv4MappedToIPv6: true } mapped ? mapped.MapToIPv4() : http.Connection.RemoteIpAddress;
        var allowRemote = http.RequestServices.GetService<IConfiguration>()?.GetValue<bool>(AllowRemoteKey) ?? false;
        if (!allowRemote && (address is null || !IPAddress.IsLoopback(address)))
            return ApiProblem.NotAllowed("The social stand-in takes sign-ins from this machine only.").ToResult();
        return await next(context);
    }
}
