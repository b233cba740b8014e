using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kestrune.Engine.Storage;

/// <summary>
/// Integers, floats and texts under text keys, kept in memory and written to one JSON file at
/// <see cref="Save"/>. The file is replaced atomically (a temporary file beside it, then a rename), so
/// a crash mid-write leaves the old file whole. A missing file is an empty store. A value that cannot be
/// read gives its key's default with a warning, and the rest of the file is kept. A file that cannot be
/// read as a whole (truncated, random, empty, another format) is an empty store with a warning; it stays
/// as it is until the first save, which first moves it to <see cref="DamagedCopyPath"/>. Nothing the file
/// holds makes the store throw. A number outside the range given its key by <see cref="Limit"/> reads as the
/// caller's default, with one warning. Main thread only.
/// </summary>
public sealed class PreferenceStore
{
    const int FormatVersion = 1;
    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    readonly Dictionary<string, (double Min, double Max)> ranges = new(StringComparer.Ordinal);
    bool damaged;

    /// <summary>A store backed by the file at <paramref name="path"/>, read now.</summary>
    public PreferenceStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        Read();
    }

    /// <summary>The file the store reads and writes.</summary>
    public string Path { get; }

    /// <summary>Where a file that could not be read is kept at the first save: the file's name with ".bad".</summary>
    public string DamagedCopyPath => Path + ".bad";

    /// <summary>True when something changed since the last read or save.</summary>
    public bool IsDirty { get; private set; }

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    /// <summary>The integer under the key; the default when the key is absent, holds another type or a number outside its range.</summary>
    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) && InRange(key, v) ? v : defaultValue;

    /// <summary>The float under the key; the default when the key is absent, holds another type or a number outside its range.</summary>
    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var v) && InRange(key, v) ? v : defaultValue;

    /// <summary>
    /// The range, inclusive, a number under <paramref name="key"/> must be in to be read. A file edited by
    /// hand or written by another build can hold any number the type allows; one the game cannot use
    /// (a sensitivity of 3e38) would break it far from here.
    /// </summary>
    public void Limit(string key, double min, double max)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (!(min <= max)) throw new ArgumentOutOfRangeException(nameof(max), max, "The range's end is below its start.");
        ranges[key] = (min, max);
    }

    bool InRange(string key, double value)
    {
        if (!ranges.TryGetValue(key, out var range) || (value >= range.Min && value <= range.Max)) return true;
        // Dropped: the warning is written once, and the next save leaves the value out.
        Forget(key);
        IsDirty = true;
        Debug.LogWarning($"Preferences in {Path}: '{key}' holds {value.ToString(CultureInfo.InvariantCulture)}, outside "
            + $"{range.Min.ToString(CultureInfo.InvariantCulture)}..{range.Max.ToString(CultureInfo.InvariantCulture)}; its default is used.");
        return false;
    }

    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Stores an integer; a value of another type under the key is replaced.</summary>
    public void SetInt(string key, int value)
    {
        Forget(key);
        ints[key] = value;
        IsDirty = true;
    }

    /// <summary>Stores a float; NaN and infinities are refused, as the file could not hold them.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A stored float must be finite.");
        Forget(key);
        floats[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Forget(key);
        strings[key] = value;
        IsDirty = true;
    }

    public void DeleteKey(string key)
    {
        if (Forget(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (ints.Count + floats.Count + strings.Count == 0) return;
        ints.Clear();
        floats.Clear();
        strings.Clear();
        IsDirty = true;
    }

    /// <summary>Writes every key to the file now, atomically. A failure is logged and the values stay in memory (dirty).</summary>
    public bool Save()
    {
        ArgumentException.ThrowIfNullOrEmpty(Path);
        string temp = Path + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            if (damaged) KeepDamagedFile();
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize());
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
            IsDirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Preferences could not be saved to " + Path + ": " + e.Message);
            try { File.Delete(temp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    // The player's other settings may still be read out of the damaged file by hand: it is moved aside, never overwritten.
    void KeepDamagedFile()
    {
        if (File.Exists(Path))
        {
            File.Move(Path, DamagedCopyPath, overwrite: true);
            Debug.LogWarning("Preferences: the unreadable " + Path + " is kept as " + DamagedCopyPath + "; a new file replaces it.");
        }
        damaged = false;
    }

    bool Forget(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return ints.Remove(key) | floats.Remove(key) | strings.Remove(key);
    }

    byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("int");
            foreach (var (k, v) in Sorted(ints)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("float");
            foreach (var (k, v) in Sorted(floats)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("string");
            foreach (var (k, v) in Sorted(strings)) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    static List<KeyValuePair<string, T>> Sorted<T>(Dictionary<string, T> values)
    {
        var list = new List<KeyValuePair<string, T>>(values);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    void Read()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(Path)) return;
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Preferences could not be read from " + Path + " (" + e.Message + "): using the defaults.");
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException)
        {
            ints.Clear();
            floats.Clear();
            strings.Clear();
            damaged = true;
            Debug.LogWarning("Preferences in " + Path + " are not readable (" + e.Message + "): using the defaults; the file is kept as "
                + DamagedCopyPath + " at the next save.");
        }
    }

    // The file's frame (a JSON object of the known version, sections that are objects) must hold for
    // anything to be read; inside it each value stands alone, so one bad value costs only its own key.
    void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file is not a JSON object");
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out int v) || v != FormatVersion)
            throw new InvalidDataException("unknown format version");
        var intSection = Section(root, "int");
        var floatSection = Section(root, "float");
        var stringSection = Section(root, "string");
        if (intSection is { } intValues) ReadSection(intValues, "int", ReadInt);
        if (floatSection is { } floatValues) ReadSection(floatValues, "float", ReadFloat);
        if (stringSection is { } textValues) ReadSection(textValues, "string", ReadText);
    }

    void ReadSection(JsonElement section, string sectionName, Func<string, JsonElement, string?> read)
    {
        int index = 0;
        foreach (var e in section.EnumerateObject())
        {
            index++;
            string key;
            try
            {
                key = e.Name;
            }
            catch (InvalidOperationException)
            {
                Debug.LogWarning($"Preferences in {Path}: key {index.ToString(CultureInfo.InvariantCulture)} of \"{sectionName}\" is not readable text; it is left out.");
                continue;
            }
            string? problem;
            try
            {
                problem = read(key, e.Value);
            }
            catch (InvalidOperationException)
            {
                problem = "is not readable text";
            }
            if (problem is not null)
                Debug.LogWarning($"Preferences in {Path}: \"{sectionName}\" value '{key}' {problem}; its default is used.");
        }
    }

    string? ReadInt(string key, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int i)) return "is not a 32-bit integer";
        ints[key] = i;
        return null;
    }

    string? ReadFloat(string key, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Number || !float.TryParse(value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
            return "is not a float";
        floats[key] = f;
        return null;
    }

    string? ReadText(string key, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.String) return "is not a text";
        strings[key] = value.GetString()!;
        return null;
    }

    static JsonElement? Section(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var section)) return null;
        if (section.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"\"{name}\" is not an object");
        return section;
    }
}
