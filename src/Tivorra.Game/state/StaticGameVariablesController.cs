using Tivorra.Engine;

namespace Tivorra.Game.State;

/// <summary>The shared picture lists (avatars, emoji) on the object "StaticGameVariablesContainer".</summary>
public sealed class StaticGameVariablesController : Component
{
    public const string ObjectName = "StaticGameVariablesContainer";

    public Picture[] avatars = Array.Empty<Picture>();
    public Picture[] emoji = Array.Empty<Picture>();
    public int emojiPerPack = 12;
    public int packsCount = 6;

    /// <summary>The avatar picture for a stored index; the first avatar for anything outside the list.</summary>
    public static Picture? AvatarOrDefault(string index)
    {
        var list = World.Current.Find(ObjectName)?.GetComponent<StaticGameVariablesController>()?.avatars;
        if (list is null || list.Length == 0) return null;
        return int.TryParse(index, out var i) && i >= 0 && i < list.Length ? list[i] : list[0];
    }

    public void destroy()
    {
        if (!GameObject.Destroyed) GameObject.Destroy();
    }
}
