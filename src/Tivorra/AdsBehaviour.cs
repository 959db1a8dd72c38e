using Tivorra.Game.Services;

namespace Tivorra;

/// <summary>
/// How the local ad service behaves in this run, so that every advert path can be seen in the window:
/// adverts and videos fill (the default), no video is ever available, nothing fills, or showing fails.
/// </summary>
public enum AdsBehaviour
{
    Fill,
    NoVideos,
    NoFill,
    ShowFails,
}

public static class AdsBehaviours
{
    /// <summary>The command-line names, in the order of <see cref="AdsBehaviour"/>.</summary>
    public static readonly IReadOnlyList<string> Names = ["fill", "no-videos", "no-fill", "show-fails"];

    public static bool TryParse(string text, out AdsBehaviour behaviour)
    {
        int i = Names.ToList().IndexOf(text.Trim().ToLowerInvariant());
        behaviour = i < 0 ? AdsBehaviour.Fill : (AdsBehaviour)i;
        return i >= 0;
    }

    /// <summary>The local ad service's settings for <paramref name="behaviour"/>; times keep their defaults.</summary>
    public static LocalAdSettings Settings(this AdsBehaviour behaviour) => behaviour switch
    {
        AdsBehaviour.NoVideos => new LocalAdSettings { VideosFill = false },
        AdsBehaviour.NoFill => new LocalAdSettings { VideosFill = false, InterstitialsFill = false },
        AdsBehaviour.ShowFails => new LocalAdSettings { ShowFails = true },
        _ => new LocalAdSettings(),
    };
}
