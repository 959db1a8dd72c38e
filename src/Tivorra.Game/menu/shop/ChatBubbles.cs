using Tivorra.Engine;

namespace Tivorra.Game.Menu.Shop;

/// <summary>Puts a phrase or an emoji into a seat's speech bubble and plays the bubble's animation.</summary>
public static class ChatBubbles
{
    /// <summary>The animation state that shows the bubble and, a moment later, hides it again.</summary>
    public const string AnimationState = "MessageBubbleAnimation";
    public const float PopSeconds = 0.25f, HoldSeconds = 2.6f, FadeSeconds = 0.35f;

    public static void ShowText(ScreenObject bubble, ScreenObject? textPart, ScreenObject? picturePart, string text)
    {
        picturePart?.SetActive(false);
        if (textPart is not null)
        {
            textPart.SetActive(true);
            if (textPart.GetComponentInChildren<Label>() is { } label) label.Text = text;
        }
        Play(bubble);
    }

    public static void ShowEmoji(ScreenObject bubble, ScreenObject? textPart, ScreenObject? picturePart, Picture emoji)
    {
        textPart?.SetActive(false);
        if (picturePart is not null)
        {
            picturePart.SetActive(true);
            if (picturePart.GetComponentInChildren<Image>() is { } image) image.Sprite = emoji;
        }
        Play(bubble);
    }

    /// <summary>Plays "MessageBubbleAnimation" on the bubble, giving it the standard one when it has none.</summary>
    public static void Play(ScreenObject bubble)
    {
        var animator = bubble.GetOrAddComponent<Animator>();
        if (!animator.HasState(AnimationState)) AddStandardAnimation(animator, bubble);
        bubble.SetActive(true);
        bubble.SetAsLastSibling();
        animator.Play(AnimationState);
    }

    /// <summary>The bubble pops up from its tail, stays a moment and fades away, then hides.</summary>
    public static void AddStandardAnimation(Animator animator, ScreenObject bubble)
    {
        float total = PopSeconds + HoldSeconds + FadeSeconds;
        animator.AddState(AnimationState, total, t =>
        {
            float s = t * total;
            if (s < PopSeconds)
            {
                float k = Ease.BackOut(s / PopSeconds);
                bubble.Scale = new Vec2(k, k);
                bubble.Alpha = Math.Clamp(s / PopSeconds * 2, 0, 1);
            }
            else if (s < PopSeconds + HoldSeconds)
            {
                bubble.Scale = Vec2.One;
                bubble.Alpha = 1;
            }
            else
            {
                bubble.Scale = Vec2.One;
                bubble.Alpha = 1 - Math.Clamp((s - PopSeconds - HoldSeconds) / FadeSeconds, 0, 1);
            }
            if (t >= 1) bubble.SetActive(false);
        });
    }
}
