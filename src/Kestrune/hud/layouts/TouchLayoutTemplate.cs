using Kestrune.Engine;
using Kestrune.Engine.Content;

namespace Kestrune.Hud;

/// <summary>A template of the "ui" bundle that is a touch layout built in code: <see cref="layout"/> names it.</summary>
public sealed class TouchLayoutTemplate : MonoBehaviour, IContentTemplateReceiver
{
    public string layout = "";

    public void OnTemplateLoaded(ContentBundle bundle)
    {
        if (!TouchLayoutTemplates.Has(layout)) throw new ContentException($"no touch layout named '{layout}'");
        TouchLayoutTemplates.Build(layout, gameObject);
    }
}
