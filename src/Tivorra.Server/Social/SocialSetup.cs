using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Tivorra.Server.Accounts;
using Tivorra.Server.Security;

namespace Tivorra.Server.Social;

/// <summary>Registers the local social-network stand-in and makes it the backend's judge of social tokens.</summary>
internal static class SocialSetup
{
    public static IServiceCollection AddSocialStandIn(this IServiceCollection services)
    {
        services.AddSingleton<SocialDirectory>();
        services.AddSingleton(sp => new SocialTokens(sp.GetRequiredService<SigningKey>(), sp.GetRequiredService<TimeProvider>()));
        services.TryAddSingleton<ISocialTokenVerifier, SocialStandInVerifier>();
        return services;
    }

    public static IEndpointRouteBuilder MapSocialStandIn(this IEndpointRouteBuilder app)
    {
        SocialEndpoints.Map(app);
        return app;
    }
}
