using Tivorra.Engine;

namespace Tivorra.Game.Ui;

/// <summary>Where a short message goes so that it hides none of the buttons the player may press next.</summary>
public static class ToastPlacement
{
    /// <summary>Heights tried in turn for the message's centre: near the bottom first, then near the top, then between.</summary>
    private static readonly float[] Rows = { 0.86f, 0.9f, 0.2f, 0.28f, 0.74f, 0.36f, 0.62f, 0.5f };

    /// <summary>
    /// The centre for a message of <paramref name="size"/> that overlaps no tappable element of the layer on
    /// top and no message already shown (<paramref name="taken"/>); the bottom row when every row is covered.
    /// </summary>
    public static Vec2 FreeSpot(World world, Vec2 size, IEnumerable<Rect>? taken = null)
    {
        var root = world.Scenes.Root.Size;
        var blocked = world.Input.FocusOrder().Select(b => b.GameObject.WorldRect).Concat(taken ?? Array.Empty<Rect>()).ToList();
        foreach (var row in Rows)
        {
            var centre = new Vec2(root.X / 2, root.Y * row);
            var box = new Rect(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
            if (!blocked.Any(r => Overlaps(r, box))) return centre;
        }
        return new Vec2(root.X / 2, root.Y * Rows[0]);
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
}
