/*
 * Checks the container of avatar and emoji pictures: how it is made, found by name, kept across
 * scene loads, indexed and destroyed. xUnit builds a new instance of the class for each test case,
 * so each one works in a GameWorld of its own, disposed afterwards. The picture asserts compare
 * references, so a copied picture would fail them.
 */
using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.State;

public sealed class StaticGameVariablesControllerTests : IDisposable
{
    private readonly GameWorld _w = new();
    public void Dispose() => _w.Dispose();

    private static Picture[] Pictures(string prefix, int n) => Enumerable.Range(0, n).Select(i => new Picture(prefix + i, 1, 1)).ToArray();

    [Fact]
    public void Create_makes_one_persistent_container_found_by_its_name_across_scene_loads()
    {
        _w.World.Scenes.Register("MenuScene", _ => { });
        var avatars = Pictures("a", 3);
        var emoji = Pictures("e", 72);
        var made = StaticGameVariablesController.Create(_w.World, avatars, emoji);

        Assert.Equal("StaticGameVariablesContainer", made.GameObject.Name);
        Assert.Same(_w.World.Scenes.PersistentRoot, made.GameObject.Parent);
        // While a container exists, Create hands it back and drops the pictures passed in; the
        // next assert shows the first avatars still in place.
        Assert.Same(made, StaticGameVariablesController.Create(_w.World, Pictures("x", 1), Pictures("y", 1)));
        Assert.Same(avatars, made.avatars);
        Assert.Equal((12, 6), (made.emojiPerPack, made.packsCount));

        _w.World.Scenes.LoadSceneNow("MenuScene");
        Assert.Same(made, _w.World.Find("StaticGameVariablesContainer")!.GetComponent<StaticGameVariablesController>());
        // 72 emoji fill 6 packs of 12, so emoji 5 of pack 2 sits at flat position 29.
        Assert.Same(emoji[2 * 12 + 5], made.EmojiOf(2, 5));
        Assert.Null(made.EmojiOf(6, 0));
        // The emoji index needs its own bound: 0 * 12 + 12 is still inside the 72 pictures and
        // would give the first emoji of pack 1.
        Assert.Null(made.EmojiOf(0, 12));
    }

    [Fact]
    public void Added_to_a_scene_object_it_moves_that_object_out_of_the_scene()
    {
        var o = _w.World.Scenes.SceneRoot.CreateChild(StaticGameVariablesController.ObjectName);
        o.AddComponent<StaticGameVariablesController>();
        Assert.Same(_w.World.Scenes.PersistentRoot, o.Parent);
    }

    [Fact]
    public void destroy_removes_the_object_at_once_and_a_second_call_does_nothing()
    {
        var made = StaticGameVariablesController.Create(_w.World, Pictures("a", 1), Pictures("e", 1));
        made.destroy();
        Assert.True(made.GameObject.Destroyed);
        Assert.Null(_w.World.Find(StaticGameVariablesController.ObjectName));
        Assert.Null(StaticGameVariablesController.Find(_w.World));
        made.destroy();
        Assert.NotSame(made, StaticGameVariablesController.Create(_w.World, Pictures("b", 1), Pictures("f", 1)));
    }

    [Theory]
    [InlineData("1", 1)]
    [InlineData("7", 0)]
    [InlineData("-1", 0)]
    [InlineData("junk", 0)]
    public void An_avatar_index_outside_the_list_shows_the_first_avatar(string index, int expected)
    {
        var avatars = Pictures("a", 3);
        StaticGameVariablesController.Create(_w.World, avatars, Array.Empty<Picture>());
        // AvatarOrDefault takes no world, so it depends on the container created just before.
        Assert.Same(avatars[expected], StaticGameVariablesController.AvatarOrDefault(index));
    }
}
