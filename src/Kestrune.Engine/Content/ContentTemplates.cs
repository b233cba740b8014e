using System.Text.Json;
using Kestrune.Engine.Core;

namespace Kestrune.Engine.Content;

/// <summary>
/// Templates in bundles: an entry <c>{ "template": "FactoryName", "name": "...", "active": true,
/// "fields": { "Component": { ... } }, "children": [ { "name": "...", "template": "...", ... } ] }</c>
/// is built by its factory from <see cref="TemplateCatalog"/> and filled with its field values. A
/// template lives under an inactive holder kept across scene loads, so it runs no callbacks;
/// <see cref="Object.Instantiate{T}(T)"/> makes live copies of it.
/// </summary>
public static class ContentTemplates
{
    static EngineRuntime? holderRuntime;
    static GameObject? holder;

    /// <summary>The inactive object that holds templates of the current engine host.</summary>
    public static Transform Holder
    {
        get
        {
            var runtime = EngineRuntime.Require();
            if (!ReferenceEquals(runtime, holderRuntime) || holder is null || !holder.Exists())
            {
                holder = new GameObject("[Templates]");
                holder.SetActive(false);
                Object.DontDestroyOnLoad(holder);
                holderRuntime = runtime;
            }
            return holder.transform;
        }
    }

    internal static GameObject Load(ContentAssetSource source)
    {
        var errors = new ContentErrors();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(source.bytes, ContentJson.DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{source.Where}: not valid JSON: {e.Message}", e);
        }
        using (doc)
        {
            var go = Build(doc.RootElement, source.name, Holder, source.Where, errors);
            if (errors.Count == 0)
                foreach (var receiver in go.GetComponentsInChildren<IContentTemplateReceiver>(includeInactive: true))
                {
                    try
                    {
                        receiver.OnTemplateLoaded(source.bundle);
                    }
                    catch (ContentException e)
                    {
                        errors.Add(source.Where, e.Message);
                    }
                }
            if (errors.Count > 0)
            {
                Object.DestroyImmediate(go);
                errors.ThrowIfAny("template " + source.Where);
            }
            return go;
        }
    }

    /// <summary>Builds one object description (a template or a scene object) under <paramref name="parent"/>.</summary>
    internal static GameObject Build(JsonElement element, string defaultName, Transform? parent, string where, ContentErrors errors)
    {
        var reader = new ObjectDescription(element, where, errors);
        var go = new GameObject(reader.Name ?? defaultName);
        if (parent is not null) go.transform.SetParent(parent, false);
        if (!reader.Active) go.SetActive(false);
        go.transform.localPosition = reader.Position;
        go.transform.localEulerAngles = reader.Rotation;
        go.transform.localScale = reader.Scale;
        if (reader.Template is { } templateName)
        {
            var build = TemplateCatalog.Find(templateName);
            if (build is null) errors.Add(where, $"no template factory '{templateName}'");
            else build(go);
        }
        if (reader.Fields is { } fields) ContentFields.Apply(go, fields, where, errors);
        int index = 0;
        foreach (var child in reader.Children)
        {
            index++;
            Build(child, "Child", go.transform, where + " child " + index.ToString(System.Globalization.CultureInfo.InvariantCulture), errors);
        }
        return go;
    }
}
