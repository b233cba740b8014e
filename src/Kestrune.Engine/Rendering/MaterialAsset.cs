using System.Globalization;
using System.Text.Json;
using Kestrune.Engine.Content;

namespace Kestrune.Engine.Rendering;

/// <summary>
/// The material asset format, <c>materials/NAME.json</c> in a bundle:
/// <code>
/// { "shader": "Kestrune/Flame", "blend": "Opaque",
///   "colors": { "_Color": [1, 0.5, 0.2, 1] }, "floats": { "_FlameSpeed": 2 },
///   "textures": { "_MainTex": "flame_noise" } }
/// </code>
/// Colours are 3 or 4 numbers (alpha 1), textures are asset names in the same bundle, every property
/// must be one the shader reads. A bad file is logged with all its problems and loads as
/// <see cref="Fallback"/>, so a look goes missing and nothing else.
/// </summary>
public static class MaterialAsset
{
    static readonly Color FallbackColor = new(1f, 0f, 1f);

    /// <summary>What a material asset that cannot be read loads as: lit, opaque, magenta, named as the asset.</summary>
    public static Material Fallback(string name)
    {
        Interlocked.Increment(ref fallbacks);
        return new(Shader.lit) { name = name, color = FallbackColor };
    }

    static int fallbacks;

    /// <summary>How many fallbacks this process has made: a look gone missing shows here as well as in the log.</summary>
    public static int FallbackCount => Volatile.Read(ref fallbacks);

    /// <summary>The bundle loader: the parsed material, or the fallback with the problems logged as one error.</summary>
    public static Material Load(ContentAssetSource source)
    {
        var errors = new ContentErrors();
        var bundle = source.bundle;
        var material = Parse(source.name, new TextAsset(source.name, source.bytes).text, source.Where,
            name => bundle.LoadAsset<Texture2D>(name), errors);
        if (errors.Count == 0) return material!;
        Debug.LogError($"Material {source.Where} cannot be read and is drawn as the fallback: {errors.Count} problem{(errors.Count == 1 ? "" : "s")}\n{errors}");
        return Fallback(source.name);
    }

    /// <summary>
    /// Reads one asset; every problem goes to <paramref name="errors"/> (then the result is none).
    /// <paramref name="findTexture"/> gives the texture of an asset name, or none.
    /// </summary>
    public static Material? Parse(string name, string json, string where, Func<string, Texture2D?> findTexture, ContentErrors errors)
    {
        ArgumentNullException.ThrowIfNull(findTexture);
        ArgumentNullException.ThrowIfNull(errors);
        int before = errors.Count;
        return ContentJson.ReadObject(json, ContentJson.DocumentOptions, where, errors, "not valid JSON: ", "expected an object",
            root => Read(root, name, where, findTexture, errors, before), (Material?)null);
    }

    static Material? Read(JsonElement root, string name, string where, Func<string, Texture2D?> findTexture, ContentErrors errors, int before)
    {
        Shader? shader = null;
        if (!root.TryGetProperty("shader", out var shaderName) || shaderName.ValueKind != JsonValueKind.String)
            errors.Add(where, "\"shader\" must name a shader");
        else if ((shader = Shader.Find(shaderName.GetString()!)) is null)
            errors.Add(where, $"unknown shader \"{shaderName.GetString()}\"");
        var material = new Material(shader ?? Shader.lit) { name = name };

        foreach (var field in root.EnumerateObject())
        {
            switch (field.Name)
            {
                case "shader":
                    break;
                case "blend":
                    if (field.Value.ValueKind == JsonValueKind.String && Array.IndexOf(Enum.GetNames<BlendMode>(), field.Value.GetString()) >= 0)
                        material.blendMode = Enum.Parse<BlendMode>(field.Value.GetString()!);
                    else
                        errors.Add(where, $"\"blend\" must be one of {string.Join(", ", Enum.GetNames<BlendMode>())}");
                    break;
                case "colors":
                    ForEachProperty(field.Value, where, "colors", shader, ShaderPropertyType.Color, errors, (key, value) =>
                    {
                        if (ReadColor(value, out var color)) material.SetColor(key, color);
                        else errors.Add(where, $"colour {key} must be 3 or 4 finite numbers");
                    });
                    break;
                case "floats":
                    ForEachProperty(field.Value, where, "floats", shader, ShaderPropertyType.Float, errors, (key, value) =>
                    {
                        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f)) material.SetFloat(key, f);
                        else errors.Add(where, $"float {key} must be a finite number");
                    });
                    break;
                case "textures":
                    ForEachProperty(field.Value, where, "textures", shader, ShaderPropertyType.Texture, errors, (key, value) =>
                    {
                        if (value.ValueKind != JsonValueKind.String || value.GetString()!.Length == 0)
                        {
                            errors.Add(where, $"texture {key} must name a texture asset");
                            return;
                        }
                        string asset = value.GetString()!;
                        Texture2D? texture = null;
                        try { texture = findTexture(asset); }
                        catch (ContentException e) { errors.Add(where, $"texture {key} \"{asset}\": {e.Message}"); return; }
                        if (texture is null) errors.Add(where, $"texture {key}: no texture asset \"{asset}\"");
                        else material.SetTexture(key, texture);
                    });
                    break;
                default:
                    errors.Add(where, $"unknown field \"{field.Name}\"");
                    break;
            }
        }
        return errors.Count == before ? material : null;
    }

    static void ForEachProperty(JsonElement list, string where, string what, Shader? shader, ShaderPropertyType type, ContentErrors errors, Action<string, JsonElement> read)
    {
        if (list.ValueKind != JsonValueKind.Object)
        {
            errors.Add(where, $"\"{what}\" must be an object of property names");
            return;
        }
        foreach (var item in list.EnumerateObject())
        {
            // With an unknown shader every property would be reported too: the shader's error says it all.
            if (shader is null) continue;
            if (!shader.TryGetProperty(item.Name, out var declared))
                errors.Add(where, $"{shader.name} has no property {item.Name}");
            else if (declared.Type != type)
                errors.Add(where, $"{item.Name} of {shader.name} is a {declared.Type.ToString().ToLower(CultureInfo.InvariantCulture)}, not one of \"{what}\"");
            else
                read(item.Name, item.Value);
        }
    }

    static bool ReadColor(JsonElement value, out Color color)
    {
        color = default;
        if (value.ValueKind != JsonValueKind.Array) return false;
        int n = value.GetArrayLength();
        if (n is not (3 or 4)) return false;
        Span<float> c = stackalloc float[4];
        c[3] = 1f;
        int i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out float f) || !float.IsFinite(f)) return false;
            c[i++] = f;
        }
        color = new Color(c[0], c[1], c[2], c[3]);
        return true;
    }
}
