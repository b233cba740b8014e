using Kestrune.Engine.Input;
using Kestrune.Engine.UI;

namespace Kestrune.Engine.Raylib.UI;

/// <summary>The window host's UI: texts measured and drawn with its font, the mouse into the event system, the canvases drawn last.</summary>
internal sealed class UILayer : IDisposable
{
    readonly UIRenderer renderer;
    readonly GpuTextureCache textures = new();
    readonly FontAtlas font;

    public UILayer(FontAtlas font)
    {
        this.font = font;
        // Texts are measured in the frame before the first draw builds the atlas: build it now.
        font.Refresh();
        Text.measurer = font;
        renderer = new UIRenderer(font, textures);
    }

    /// <summary>After the window's input is read: the mouse is pointer 0.</summary>
    public void ReadInput(InputState input) => UIPointerFeed.Feed(input);

    /// <summary>After the 3D views and the overlay, inside the window's frame.</summary>
    public void Draw(int screenHeight) => renderer.Draw(UISystem.Require().DrawList, screenHeight);

    public void Dispose()
    {
        renderer.Dispose();
        textures.Dispose();
        // The font goes with the window: texts laid out after it (a later headless host) must not measure with it.
        if (ReferenceEquals(Text.measurer, font)) Text.measurer = Kestrune.Engine.Rendering.ApproximateTextMeasurer.Instance;
    }
}
