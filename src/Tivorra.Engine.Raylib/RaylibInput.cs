using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tivorra.Engine.Raylib;

/// <summary>Reads the mouse and keyboard once per frame into an <see cref="InputFrame"/> in design units.</summary>
public static class RaylibInput
{
    private static readonly (KeyboardKey From, Key To)[] Keys =
    {
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.One, Key.D1), (KeyboardKey.Two, Key.D2), (KeyboardKey.Three, Key.D3), (KeyboardKey.Four, Key.D4),
        (KeyboardKey.Five, Key.D5), (KeyboardKey.Six, Key.D6), (KeyboardKey.Seven, Key.D7), (KeyboardKey.Eight, Key.D8),
        (KeyboardKey.Nine, Key.D9), (KeyboardKey.Zero, Key.D0),
        (KeyboardKey.Kp1, Key.D1), (KeyboardKey.Kp2, Key.D2), (KeyboardKey.Kp3, Key.D3), (KeyboardKey.Kp4, Key.D4),
        (KeyboardKey.Kp5, Key.D5), (KeyboardKey.Kp6, Key.D6), (KeyboardKey.Kp7, Key.D7), (KeyboardKey.Kp8, Key.D8),
        (KeyboardKey.Kp9, Key.D9), (KeyboardKey.Kp0, Key.D0),
    };

    private static Vec2? _lastPointer;

    /// <summary>
    /// This frame's pointer, buttons, wheel, typed text (and Ctrl+V paste) and pressed keys; the empty
    /// frame when the player did nothing, so that scripted input (autoplay, tests) can run in the window.
    /// </summary>
    public static InputFrame Read(Viewport viewport)
    {
        var mouse = GetMousePosition();
        bool ctrl = IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl)
                    || IsKeyDown(KeyboardKey.LeftSuper) || IsKeyDown(KeyboardKey.RightSuper);

        var text = new StringBuilder();
        for (int c = GetCharPressed(); c > 0; c = GetCharPressed())
            if (!ctrl && c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) text.Append(char.ConvertFromUtf32(c));
        if (ctrl && IsKeyPressed(KeyboardKey.V))
        {
            var pasted = GetClipboardText_();
            if (!string.IsNullOrEmpty(pasted)) text.Append(pasted.Replace("\r\n", " ").Replace('\n', ' ').Replace('\t', ' '));
        }
        // Drain the key queue so that it does not grow; keys are read by state below, with repeat.
        while (GetKeyPressed() != 0) { }

        var keys = new List<Key>();
        foreach (var (from, to) in Keys)
            if (IsKeyPressed(from) || IsKeyPressedRepeat(from)) keys.Add(to);

        var frame = new InputFrame
        {
            Pointer = viewport.ToDesign(mouse.X, mouse.Y),
            PointerPressed = IsMouseButtonPressed(MouseButton.Left),
            PointerReleased = IsMouseButtonReleased(MouseButton.Left),
            Wheel = GetMouseWheelMove(),
            Text = text.ToString(),
            KeysPressed = keys,
            Shift = IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift),
        };
        bool idle = !frame.PointerPressed && !frame.PointerReleased && frame.Wheel == 0 && frame.Text.Length == 0
                    && keys.Count == 0 && frame.Pointer == _lastPointer;
        _lastPointer = frame.Pointer;
        return idle ? InputFrame.Empty : frame;
    }
}
