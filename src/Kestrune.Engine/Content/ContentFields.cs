/*
 * Fills components from a JSON object by reflection: Apply finds the component for each key, Set
 * finds the field or property for each key below it, and Convert turns the JSON into that member's
 * type through ContentJson.Options. A problem goes to the caller's ContentErrors and the walk goes
 * on with the next key. Values set before or after a bad one therefore stay set, and the caller
 * has to check the errors to know whether the object is usable.
 */
using System.Reflection;
using System.Text.Json;

namespace Kestrune.Engine.Content;

/// <summary>
/// Applies field values from content to built components: <c>{ "ComponentType": { "field": value } }</c>.
/// Fields and settable properties are matched by their exact names, public or not; every unknown
/// component, unknown field or bad value is reported.
/// </summary>
public static class ContentFields
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static void Apply(GameObject go, JsonElement fields, string where, ContentErrors errors)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            errors.Add(where, "\"fields\" must be an object of component type names");
            return;
        }
        foreach (var component in fields.EnumerateObject())
        {
            var target = FindComponent(go, component.Name);
            if (target is null)
            {
                errors.Add(where, $"object '{go.name}' has no component '{component.Name}'");
                continue;
            }
            if (component.Value.ValueKind != JsonValueKind.Object)
            {
                errors.Add(where, $"the values of '{component.Name}' must be an object");
                continue;
            }
            // A key given twice is applied twice, so the last value stays. For "Mover" and "speed"
            // the errors read "WHERE Mover.speed: ...".
            foreach (var value in component.Value.EnumerateObject()) Set(target, value, where + " " + component.Name + "." + value.Name, errors);
        }
    }

    static Component? FindComponent(GameObject go, string typeName)
    {
        // Compares the type name without its namespace and takes the first match, so a second
        // component of the same type can't be reached from content.
        foreach (var c in go.GetComponents<Component>())
            if (c.GetType().Name == typeName) return c;
        return null;
    }

    static void Set(Component target, JsonProperty value, string where, ContentErrors errors)
    {
        // Climbs one declaring type at a time because reflection doesn't return the private
        // members of a base type from the derived one. Members declared on Component or above it
        // stay out of reach and count as unknown.
        for (var type = target.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            var field = type.GetField(value.Name, Flags | BindingFlags.DeclaredOnly);
            if (field is not null && !field.IsInitOnly && !field.IsLiteral)
            {
                if (Convert(value.Value, field.FieldType, where, errors, out var v)) field.SetValue(target, v);
                // Returns even when the conversion failed, so a bad value isn't reported a second
                // time as an unknown field.
                return;
            }
            var property = type.GetProperty(value.Name, Flags | BindingFlags.DeclaredOnly);
            if (property is { CanWrite: true } && property.GetIndexParameters().Length == 0)
            {
                if (Convert(value.Value, property.PropertyType, where, errors, out var v)) property.SetValue(target, v);
                return;
            }
        }
        errors.Add(where, $"{target.GetType().Name} has no field '{value.Name}'");
    }

    static bool Convert(JsonElement json, Type type, string where, ContentErrors errors, out object? value)
    {
        try
        {
            value = json.Deserialize(type, ContentJson.Options);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            errors.Add(where, $"bad value {Trim(json.GetRawText())} for {type.Name}: {e.Message}");
            value = null;
            return false;
        }
    }

    /// <summary>
    /// Keeps the result within 60 characters: 61 become the first 57 plus three dots.
    /// </summary>
    static string Trim(string text) => text.Length <= 60 ? text : text[..57] + "...";
}
