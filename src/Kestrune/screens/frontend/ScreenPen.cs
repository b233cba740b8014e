using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Input;
using Kestrune.Engine.Rendering;

namespace Kestrune.Screens;

/// <summary>
/// Immediate drawing of the front-end screens on the frame's screen list: panels, labels, bars and
/// buttons in screen pixels (origin bottom-left). Buttons answer a press of the left mouse button
/// inside them in this frame. Main thread only.
/// </summary>
public static class ScreenPen
{
    public static readonly Color Backdrop = new(0.07f, 0.09f, 0.13f);
    public static readonly Color PanelColor = new(0.12f, 0.15f, 0.21f, 0.94f);
    public static readonly Color Accent = new(0.95f, 0.66f, 0.2f);
    public static readonly Color Text = new(0.95f, 0.95f, 0.97f);
    public static readonly Color Dim = new(0.66f, 0.7f, 0.78f);
    public static readonly Color ButtonColor = new(0.2f, 0.42f, 0.74f);

    static ScreenDrawList List => ScreenDrawList.current;

    public static Rect Screen => new(0, 0, Kestrune.Engine.Screen.width, Kestrune.Engine.Screen.height);

    /// <summary>A rectangle of the given size whose centre sits at a fraction of the screen.</summary>
    public static Rect Centered(float fx, float fy, float width, float height) =>
        new(Screen.width * fx - width / 2f, Screen.height * fy - height / 2f, width, height);

    public static void Fill(Rect rect, Color color) => List.FillRect(rect, color);

    public static void Panel(Rect rect)
    {
        List.FillRect(new Rect(rect.x - 2, rect.y - 2, rect.width + 4, rect.height + 4), new Color(0.3f, 0.36f, 0.48f, 0.9f));
        List.FillRect(rect, PanelColor);
    }

    public static void Label(string text, Rect rect, float size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter) =>
        List.DrawText(text, rect, size, color, anchor);

    /// <summary>A bar filled from the left by <paramref name="fill"/> (0 to 1).</summary>
    public static void Bar(Rect rect, float fill, Color color)
    {
        List.FillRect(rect, new Color(0.03f, 0.04f, 0.06f, 0.9f));
        float f = Math.Clamp(fill, 0f, 1f);
        if (f > 0f) List.FillRect(new Rect(rect.x + 2, rect.y + 2, (rect.width - 4) * f, rect.height - 4), color);
    }

    /// <summary>Draws a button; true when it was pressed this frame.</summary>
    public static bool Button(string text, Rect rect, bool interactable = true, float size = 22f)
    {
        var mouse = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        bool over = interactable && rect.Contains(mouse);
        var face = !interactable ? new Color(0.25f, 0.27f, 0.31f) : over ? new Color(0.28f, 0.52f, 0.86f) : ButtonColor;
        List.FillRect(rect, face);
        List.DrawText(text, rect, size, interactable ? Text : Dim, TextAnchor.MiddleCenter);
        return over && Input.GetMouseButtonDown(0);
    }

    /// <summary>Breaks <paramref name="text"/> into lines that fit <paramref name="width"/> pixels, at spaces where it can.</summary>
    public static string Wrap(string text, float width, float size)
    {
        var measurer = List.measurer;
        if (measurer.Measure(text, size).X <= width) return text;
        var lines = new System.Text.StringBuilder();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = new System.Text.StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measurer.Measure(candidate, size).X > width)
                {
                    lines.Append(line).Append('\n');
                    line.Clear().Append(word);
                }
                else
                {
                    line.Clear().Append(candidate);
                }
            }
            lines.Append(line).Append('\n');
        }
        return lines.ToString().TrimEnd('\n');
    }
}
