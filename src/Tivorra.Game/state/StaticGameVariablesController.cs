using Tivorra.Engine;

namespace Tivorra.Game.State;

/// <summary>
/// The shared picture lists (avatars, emoji) on the object "StaticGameVariablesContainer", which lives
/// across every scene load. Emoji e of pack p is <c>emoji[p * emojiPerPack + e]</c>; pack 0 is free.
/// </summary>
public sealed class StaticGameVariablesController : Component
{
    public const string ObjectName = "StaticGameVariablesContainer";

    public Picture[] avatars = Array.Empty<Picture>();
    public Picture[] emoji = Array.Empty<Picture>();
    public int emojiPerPack = 12;
    public int packsCount = 6;

    /// <summary>On creation the object is kept across scene loads.</summary>
    protected override void Awake()
    {
        base.Awake();
        World.Scenes.DontDestroyOnLoad(GameObject);
    }

    /// <summary>
    /// Makes the container under the persistent root with the given pictures, or returns the one that
    /// already exists (unchanged): there is only ever one.
    /// </summary>
    public static StaticGameVariablesController Create(World world, Picture[] avatars, Picture[] emoji)
    {
        var existing = Find(world);
        if (existing is not null) return existing;
        var container = world.Scenes.PersistentRoot.CreateChild(ObjectName);
        container.SetActive(true);
        var controller = container.AddComponent<StaticGameVariablesController>();
        controller.avatars = avatars;
        controller.emoji = emoji;
        return controller;
    }

    /// <summary>The world's container, when it exists.</summary>
    public static StaticGameVariablesController? Find(World world)
    {
        var found = world.Find(ObjectName)?.GetComponent<StaticGameVariablesController>();
        return found is { Destroyed: false } ? found : null;
    }

    /// <summary>Emoji <paramref name="index"/> of <paramref name="pack"/>, or null outside the list.</summary>
    public Picture? EmojiOf(int pack, int index)
    {
        if (pack < 0 || index < 0 || index >= emojiPerPack) return null;
        int i = pack * emojiPerPack + index;
        return i < emoji.Length ? emoji[i] : null;
    }

    /// <summary>The avatar picture for a stored index; the first avatar for anything outside the list.</summary>
    public static Picture? AvatarOrDefault(string index)
    {
        var list = World.CurrentOrNull is { } w ? Find(w)?.avatars : null;
        if (list is null || list.Length == 0) return null;
        return int.TryParse(index, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i)
               && i >= 0 && i < list.Length ? list[i] : list[0];
    }

    /// <summary>Removes the container's object at once, if it still exists.</summary>
    public void destroy()
    {
        if (!GameObject.Destroyed) GameObject.Destroy();
    }
}
