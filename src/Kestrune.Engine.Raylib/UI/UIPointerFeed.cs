using Kestrune.Engine.Input;
using Kestrune.Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Kestrune.Engine.Raylib.UI;

/// <summary>Feeds the window's mouse (pointer 0), wheel and typed keys into the event system once per frame.</summary>
internal static class UIPointerFeed
{
    /// <param name="input">The devices as this frame read them (the mouse in engine pixels, origin bottom-left).</param>
    public static void Feed(InputState input)
    {
        var events = EventSystem.current;
        events.FeedMouse(input);
        for (int cp = Rl.GetCharPressed(); cp != 0; cp = Rl.GetCharPressed())
        {
            if (cp > 0xFFFF) events.TypeText(char.ConvertFromUtf32(cp));
            else events.TypeText(CharTexts.Of((char)cp));
        }
        // The presses come from the input state, which keeps taps shorter than a frame; the repeats from raylib.
        if (input.GetKeyDown(KeyCode.Backspace) || Rl.IsKeyPressedRepeat(KeyboardKey.Backspace)) events.PressBackspace();
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter)) events.PressSubmit();
    }
}
