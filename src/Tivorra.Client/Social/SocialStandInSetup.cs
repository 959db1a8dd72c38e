using Tivorra.Engine;
using Tivorra.Game.Scenes.Social;
using Tivorra.Game.Services;

namespace Tivorra.Client.Social;

/// <summary>Registers the server-hosted social stand-in as the world's social network, with its sign-in window.</summary>
public static class SocialStandInSetup
{
    /// <summary>Registers <see cref="ISocialNetwork"/> (and <see cref="ISocialDirectory"/>) for <paramref name="world"/> against the server at <paramref name="serverAddress"/>; answers the directory client to dispose at exit.</summary>
    public static HttpSocialDirectory Register(World world, Uri serverAddress)
    {
        var directory = new HttpSocialDirectory(serverAddress, world.MainThread);
        var share = world.TryGet<IShareSheet>() ?? new LocalShareSheet(world.MainThread, world.Log);
        world.Set<ISocialDirectory>(directory);
        // The session survives the run like the network's own app keeps it: in the protected credentials store.
        var session = new ProtectedSocialSession(Tivorra.Game.Online.ProtectedCredentials.For(world));
        world.Set<ISocialNetwork>(new StandInSocialNetwork(directory, new SocialSignInDialog(world), share, world.MainThread, session));
        return directory;
    }
}
