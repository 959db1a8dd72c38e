using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu.Shop;

/// <summary>The shop's list of emoji packs: one entry per sold pack (all but the free pack 0).</summary>
public sealed class AddEmojiBubbles : Behaviour
{
    public Func<ScreenObject, EmojiShopController>? template;
    public ScreenObject? parent;
    public readonly List<EmojiShopController> entries = new();

    public override void Start()
    {
        if (template is null || parent is null) return;
        int packs = StaticGameVariablesController.Find(World)?.packsCount ?? 6;
        for (int i = 0; i <= packs - 2; i++)
        {
            var entry = template(parent);
            entry.fillData(i);
            entry.GameObject.Scale = Vec2.One;
            entries.Add(entry);
        }
    }
}
