using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu.Shop;

/// <summary>The shop's list of chat phrase packs: one entry per pack, made from the template when the list starts.</summary>
public sealed class AddChatBubbles : Behaviour
{
    /// <summary>Makes one entry under the given parent.</summary>
    public Func<ScreenObject, ChatShopController>? template;
    public ScreenObject? parent;
    public readonly List<ChatShopController> entries = new();

    public override void Start()
    {
        if (template is null || parent is null) return;
        for (int i = 0; i < StaticStrings.chatNames.Length; i++)
        {
            var entry = template(parent);
            entry.fillData(i);
            entry.GameObject.Scale = Vec2.One;
            entries.Add(entry);
        }
    }
}
