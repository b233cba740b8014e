namespace Kestrune.Effects;

/// <summary>A template of the "ui" bundle that is a crosshair built in code: <see cref="prefab"/> names it.</summary>
public sealed class CrossHairTemplate : Kestrune.Engine.MonoBehaviour, Kestrune.Engine.Content.IContentTemplateReceiver
{
    public string prefab = "";

    public void OnTemplateLoaded(Kestrune.Engine.Content.ContentBundle bundle)
    {
        if (!CrossHairTemplates.Has(prefab)) throw new Kestrune.Engine.Content.ContentException($"no crosshair template named '{prefab}'");
        CrossHairTemplates.Build(prefab, gameObject);
    }
}
