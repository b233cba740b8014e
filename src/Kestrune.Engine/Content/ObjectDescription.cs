/*
 * Parses one JSON object of a template or scene into typed fields that ContentTemplates.Build
 * applies to a new GameObject. The constructor sets defaults first and then overwrites them key by
 * key; a bad value is added to the caller's ContentErrors and its default stays. Children are kept
 * as raw elements, and Build describes each one when it recurses. Fields and Children still refer
 * to the parsed JsonDocument, so they must be used before it is disposed.
 */
using System.Numerics;
using System.Text.Json;

namespace Kestrune.Engine.Content;

/// <summary>
/// One object in a template or scene: <c>name</c>, <c>template</c> (a factory name), <c>active</c>,
/// <c>position</c> [x, y, z], <c>rotation</c> (Euler degrees [x, y, z]), <c>scale</c>, <c>fields</c>, <c>children</c>.
/// </summary>
internal readonly struct ObjectDescription
{
    static readonly string[] Known = ["name", "template", "active", "position", "rotation", "scale", "fields", "children"];

    public readonly string? Name;
    public readonly string? Template;
    public readonly bool Active;
    public readonly Vector3 Position;
    public readonly Vector3 Rotation;
    public readonly Vector3 Scale;
    public readonly JsonElement? Fields;
    public readonly JsonElement[] Children;

    public ObjectDescription(JsonElement e, string where, ContentErrors errors)
    {
        Name = null;
        Template = null;
        Active = true;
        Position = Vector3.Zero;
        Rotation = Vector3.Zero;
        Scale = Vector3.One;
        Fields = null;
        Children = [];
        // TryGetProperty and EnumerateObject throw on anything but an object, so this returns
        // early with the defaults.
        if (e.ValueKind != JsonValueKind.Object)
        {
            errors.Add(where, "an object description must be a JSON object");
            return;
        }
        // Matching is case-sensitive, so "Name" is reported as unknown; a key such as "//note"
        // passes as a comment.
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(Known, p.Name) < 0 && !p.Name.StartsWith("//", StringComparison.Ordinal))
                errors.Add(where, $"unknown key '{p.Name}'");
        Name = Text(e, "name", where, errors);
        Template = Text(e, "template", where, errors);
        if (e.TryGetProperty("active", out var a))
        {
            if (a.ValueKind is JsonValueKind.True or JsonValueKind.False) Active = a.GetBoolean();
            else errors.Add(where, "'active' must be true or false");
        }
        Position = Vec(e, "position", Vector3.Zero, where, errors);
        Rotation = Vec(e, "rotation", Vector3.Zero, where, errors);
        Scale = Vec(e, "scale", Vector3.One, where, errors);
        if (e.TryGetProperty("fields", out var f)) Fields = f;
        if (e.TryGetProperty("children", out var c))
        {
            if (c.ValueKind == JsonValueKind.Array) Children = [.. c.EnumerateArray()];
            else errors.Add(where, "'children' must be a list");
        }
    }

    static string? Text(JsonElement e, string key, string where, ContentErrors errors)
    {
        if (!e.TryGetProperty(key, out var v)) return null;
        // Only a missing key is silently none; an empty text or a JSON null is an error.
        if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s) return s;
        errors.Add(where, $"'{key}' must be a non-empty text");
        return null;
    }

    static Vector3 Vec(JsonElement e, string key, Vector3 fallback, string where, ContentErrors errors)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3)
        {
            Span<float> xyz = stackalloc float[3];
            int i = 0;
            foreach (var n in v.EnumerateArray())
            {
                // A bad item ends the loop with i below 3, which rejects the whole vector: [1,
                // "a", 3] stops at i = 1 and answers the fallback. The finite check is needed
                // because a number too large for a float, such as 1e39, can be read as infinity.
                if (n.ValueKind != JsonValueKind.Number || !n.TryGetSingle(out xyz[i]) || !float.IsFinite(xyz[i])) break;
                i++;
            }
            if (i == 3) return new Vector3(xyz[0], xyz[1], xyz[2]);
        }
        errors.Add(where, $"'{key}' must be [x, y, z]");
        return fallback;
    }
}
