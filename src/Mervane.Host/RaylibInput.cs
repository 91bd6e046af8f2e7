using System.Numerics;
using System.Text;
using Mervane.Engine;
using Raylib_cs;

namespace Mervane.Host;

/// <summary>Reads the mouse and the keyboard from the window into the engine's input frame.</summary>
internal static class RaylibInput
{
    /// <summary>The devices' state now; the mouse stands in for one finger.</summary>
    public static InputFrame Read(int renderWidth, int renderHeight)
    {
        var frame = new InputFrame();

        // window coordinates (top-left origin, window units) -> screen pixels with the origin bottom-left
        Vector2 mouse = Raylib.GetMousePosition();
        int windowWidth = Math.Max(1, Raylib.GetScreenWidth());
        int windowHeight = Math.Max(1, Raylib.GetScreenHeight());
        float sx = (float)renderWidth / windowWidth;
        float sy = (float)renderHeight / windowHeight;
        frame.mousePosition = new Vector2(mouse.X * sx, renderHeight - (mouse.Y * sy));
        frame.mouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.mouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        frame.mouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        frame.scrollDelta = Raylib.GetMouseWheelMoveV();
        frame.mousePresent = true;

        foreach ((KeyCode key, KeyboardKey source) in KeyMap.Pairs)
        {
            if (Raylib.IsKeyDown(source))
            {
                frame.keysHeld.Add(key);
            }

            if (Raylib.IsKeyPressed(source) || (IsEditingKey(key) && Raylib.IsKeyPressedRepeat(source)))
            {
                frame.keysPressed.Add(key);
            }
        }

        frame.typed = ReadTyped();
        return frame;
    }

    private static bool IsEditingKey(KeyCode key) => Array.IndexOf(KeyMap.EditingKeys, key) >= 0;

    private static string ReadTyped()
    {
        StringBuilder? text = null;
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // only real characters: no surrogate halves, nothing past the last code point
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                (text ??= new StringBuilder()).Append(char.ConvertFromUtf32(c));
            }
        }

        return text?.ToString() ?? string.Empty;
    }
}
