/*
 * Reads the world sections of a level's JSON into the level's records, checking the values on the
 * way. ReadWorld takes the sections one after another, and a section that is absent leaves the
 * property at its initial value. Objects are read through a Fields wrapper that knows its own
 * place in the level and adds problems to the shared ContentErrors. Reading goes on after a
 * problem, often with a fallback, so one pass can report several mistakes, and a filled level is
 * only meaningful once the errors have been looked at. SpawnPoints must be filled beforehand,
 * since moving blocks refer to spawn points by index.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Navigation;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.Tweening;

namespace Kestrune.Battle;

/// <summary>The world objects of a level: gas, gear points, lucky boxes, map items, zones, moving blocks, fog, walkable floor.</summary>
public sealed partial class MapLevel
{
    /// <summary>
    /// The gas box: its floor centre is <paramref name="Origin"/>, it spans <paramref name="Size"/> (x, y, z) and
    /// grows along +z from <paramref name="ScaleMin"/> to <paramref name="ScaleMax"/> of its depth. The visible
    /// front follows <paramref name="Anchor"/>, a point in the box's own (unscaled) frame.
    /// </summary>
    public sealed record GasZone(Vector3 Origin, Vector3 Size, float ScaleMin, float ScaleMax, Vector3 Anchor, Color Tint);

    /// <summary>
    /// The regeneration bounds are in seconds and the gear bounds are whole amounts; in both pairs
    /// the minimum may equal the maximum, which fixes the value.
    /// </summary>
    public sealed record GearPoint(Vector3 Position, float RegenMin, float RegenMax, int MinGear, int MaxGear, bool Spin);

    /// <summary>
    /// Points may be empty only while Use is false; ReadWorld reports the other case. Times can
    /// have any length, independent of the number of points.
    /// </summary>
    public sealed record LuckyBoxes(bool Use, Vector3[] Points, float[] Times, float WarningTime, float GetTime, float DeleteTime);

    public sealed record MapItemRow(MapItemKind Kind, float DurationTime, float GetTime);

    /// <summary>
    /// Destination and Lamp are null when the level names none, and Path is then empty. ReadWorld
    /// demands a destination for wrapIn and at least one path point for jumpLauncher; for other
    /// kinds, expect them to be missing.
    /// </summary>
    public sealed record Zone(eZoneTriggerType Kind, Vector3 Position, Vector3 Size, float ActDelay, Vector3? Destination,
        Vector3[] Path, Ease Ease, float JumpTime, Vector3? Lamp);

    /// <summary>
    /// BaseSpawns and AltSpawns hold indices into the level's spawn points, so reordering those
    /// points changes what a block refers to.
    /// </summary>
    public sealed record MovingBlock(Vector3 Position, Vector3 Size, Vector3 Color, eLaputaBlockMoveType MoveType, float StartDelayTime,
        float MoveSpeed, float MoveDistance, float StayTime, float WarningTime, int[] BaseSpawns, int[] AltSpawns, bool FieldObject);

    public sealed record Fog(FogMode Mode, float Density, float StartDistance, Color Color);

    /// <summary>
    /// Null when the level has no gas section or the section is not an object.
    /// </summary>
    public GasZone? Gas { get; private set; }
    public List<GearPoint> GearPoints { get; } = [];
    public int AddBasicGear { get; private set; }
    public Vector3 MapCenter { get; private set; }
    /// <summary>
    /// Being non-null does not mean the boxes are in use: a section with "use": false still fills
    /// this, so test Use as well.
    /// </summary>
    public LuckyBoxes? LuckyBox { get; private set; }
    /// <summary>Per map-item kind, indexed by the kind's value; a level that names none keeps these.</summary>
    public MapItemRow[] MapItems { get; } = [new(MapItemKind.DeathBackPack, 20f, 3f), new(MapItemKind.DeathMark, 30f, 0f)];
    public List<Zone> Zones { get; } = [];
    public List<MovingBlock> MovingBlocks { get; } = [];
    public Fog? SceneFog { get; private set; }
    public List<NavArea> Walkable { get; } = [];

    static readonly Color DefaultGasTint = new(0.45f, 0.78f, 0.2f, 0.45f);

    /// <summary>
    /// The text in where starts the place of each error, so "map A" leads to "map A gear point 0".
    /// List sections are appended to the level, so a second call on the same level would double
    /// their entries.
    /// </summary>
    static void ReadWorld(MapLevel level, JsonElement root, string where, ContentErrors errors)
    {
        int spawns = level.SpawnPoints.Count;
        if (root.TryGetProperty("gasZone", out var gas) && Obj(gas, where + " gasZone", errors) is { } g)
        {
            // Read ahead of the other fields because the default anchor is worked out from it.
            var size = g.Vec("size", new Vector3(10, 5, 10), required: true);
            if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) g.Error("'size' must be positive on every axis");
            var scale = g.Nums("zScale", 2, [0.1f, 1f]);
            // A minimum of 0 and a minimum equal to the maximum both pass. With the default [0.1,
            // 1] a box 10 deep grows from 1 to 10.
            if (scale[0] < 0 || scale[1] <= 0 || scale[0] > scale[1]) g.Error("'zScale' must be [min, max] with 0 <= min <= max and max > 0");
            // Without an "anchor" the front's point lies at half height on the far face: size (10,
            // 5, 10) gives (0, 2.5, 10).
            level.Gas = new GasZone(g.Vec("origin", Vector3.Zero, required: true), size, scale[0], scale[1],
                g.Vec("anchor", new Vector3(0, size.Y * 0.5f, size.Z)), g.Tint("color", DefaultGasTint));
            // This list is kept by hand beside the reads above. A newly read field must be added
            // to it too, or levels that use the field get an "unknown field" error.
            g.ReportUnknown("size", "zScale", "origin", "anchor", "color");
        }

        if (root.TryGetProperty("gearPoints", out var gear))
        {
            int i = 0;
            foreach (var p in List(gear, where + " gearPoints", errors))
            {
                // The counter moves on before an entry can be skipped, so the number in a message
                // is the entry's zero-based position in the JSON list.
                string at = where + " gear point " + (i++).ToString(CultureInfo.InvariantCulture);
                // Short form: a bare [x, y, z] is a gear point with standard values. They repeat
                // the defaults of the object form below, 10 to 20 seconds, 10 to 20 gear and
                // spinning, so the two must be changed together.
                if (p.ValueKind == JsonValueKind.Array)
                {
                    level.GearPoints.Add(new GearPoint(Vec(p, at, errors), 10f, 20f, 10, 20, true));
                    continue;
                }
                if (Obj(p, at, errors) is not { } f) continue;
                // A list of the wrong length comes back as the two-element fallback, so indexes 0
                // and 1 exist whatever the JSON held.
                var regen = f.Nums("regen", 2, [10f, 20f]);
                var amount = f.Ints("amount", 2, [10, 20]);
                if (regen[0] < 0 || regen[0] > regen[1]) f.Error("'regen' must be [min, max] seconds with 0 <= min <= max");
                if (amount[0] < 0 || amount[0] > amount[1]) f.Error("'amount' must be [min, max] gear with 0 <= min <= max");
                level.GearPoints.Add(new GearPoint(f.Vec("position", Vector3.Zero, required: true), regen[0], regen[1], amount[0], amount[1], f.Bool("spin", true)));
                f.ReportUnknown("position", "regen", "amount", "spin");
            }
        }
        if (root.TryGetProperty("addBasicGear", out var basic)) level.AddBasicGear = Whole(basic, where + " addBasicGear", 0, 1000, errors);
        if (root.TryGetProperty("mapCenter", out var center)) level.MapCenter = Vec(center, where + " mapCenter", errors);

        if (root.TryGetProperty("luckyBoxes", out var boxes) && Obj(boxes, where + " luckyBoxes", errors) is { } b)
        {
            var points = b.Vecs("points");
            // Any length is accepted, so only the single values are left to check.
            var times = b.Nums("times", -1, []);
            foreach (float t in times)
                if (t < 0) b.Error("'times' must hold seconds of 0 or more");
            float warning = b.Num("warning", 10f, min: 0f);
            float getTime = b.Num("getTime", 3f, min: 0f);
            bool use = b.Bool("use", true);
            if (use && points.Length == 0) b.Error("lucky boxes are used but 'points' is empty");
            level.LuckyBox = new LuckyBoxes(use, points, times, warning, getTime, b.Num("deleteTime", 0f, min: 0f));
            b.ReportUnknown("points", "times", "warning", "getTime", "use", "deleteTime");
        }

        if (root.TryGetProperty("mapItems", out var items))
        {
            // Catches a kind that is listed twice. The later row is reported but still replaces
            // the earlier one.
            var seen = new HashSet<MapItemKind>();
            int i = 0;
            foreach (var r in List(items, where + " mapItems", errors))
            {
                string at = where + " map item row " + (i++).ToString(CultureInfo.InvariantCulture);
                if (Obj(r, at, errors) is not { } f) continue;
                var kind = f.Enum("kind", MapItemKind.DeathMark, required: true);
                if (!seen.Add(kind)) f.Error("a second row for " + kind);
                // The kind's value is the slot, so MapItems must have one slot per kind, in the
                // order of the values. A row replaces the built-in one whole: DeathBackPack with
                // only "duration": 25 gets a getTime of 0, not the built-in 3.
                level.MapItems[(int)kind] = new MapItemRow(kind, f.Num("duration", 0f, min: 0f), f.Num("getTime", 0f, min: 0f));
                f.ReportUnknown("kind", "duration", "getTime");
            }
        }

        if (root.TryGetProperty("zones", out var zones))
        {
            int i = 0;
            foreach (var z in List(zones, where + " zones", errors))
            {
                string at = where + " zone " + (i++).ToString(CultureInfo.InvariantCulture);
                if (Obj(z, at, errors) is not { } f) continue;
                var kind = f.Enum("kind", eZoneTriggerType.none, required: true);
                var size = f.Vec("size", new Vector3(4, 3, 4));
                if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) f.Error("'size' must be positive on every axis");
                // Has tells an absent field from one given as [0, 0, 0]; plain Vec would return
                // the origin for both and the wrapIn check below could not work.
                Vector3? destination = f.Has("destination") ? f.Vec("destination", Vector3.Zero) : null;
                Vector3? lamp = f.Has("lamp") ? f.Vec("lamp", Vector3.Zero) : null;
                var path = f.Vecs("path");
                if (kind == eZoneTriggerType.wrapIn && destination is null) f.Error("a wrapIn zone needs a 'destination'");
                if (kind == eZoneTriggerType.jumpLauncher && path.Length == 0) f.Error("a jumpLauncher zone needs a 'path' of at least one point");
                level.Zones.Add(new Zone(kind, f.Vec("position", Vector3.Zero, required: true), size, f.Num("delay", 2f, min: 0f), destination,
                    path, f.Enum("ease", Ease.Linear), f.Num("time", 3f, min: 0f), lamp));
                f.ReportUnknown("kind", "size", "destination", "lamp", "path", "position", "delay", "ease", "time");
            }
        }

        if (root.TryGetProperty("movingBlocks", out var moving))
        {
            int i = 0;
            foreach (var m in List(moving, where + " movingBlocks", errors))
            {
                string at = where + " moving block " + (i++).ToString(CultureInfo.InvariantCulture);
                if (Obj(m, at, errors) is not { } f) continue;
                var size = f.Vec("size", Vector3.One, required: true);
                if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) f.Error("'size' must be positive on every axis");
                // Reads a list of spawn indices for this block. With 4 spawn points, 3 passes
                // while 4 and -1 are reported. Reported indices stay in the returned list, so it
                // must not be used for lookups when there were errors.
                int[] Spawns(string name)
                {
                    var list = f.IntList(name);
                    foreach (int s in list)
                        if (s < 0 || s >= spawns) f.Error($"'{name}' names {s.ToString(CultureInfo.InvariantCulture)}, which is not a spawn point of the level");
                    return list;
                }
                level.MovingBlocks.Add(new MovingBlock(f.Vec("position", Vector3.Zero, required: true), size, f.Vec("color", new Vector3(0.5f, 0.5f, 0.55f)),
                    f.Enum("move", eLaputaBlockMoveType.freeze, required: true), f.Num("startDelay", 5f, min: 0f), f.Num("speed", 1f, min: 0f),
                    f.Num("distance", 15f, min: 0f), f.Num("stay", 30f, min: 0f), f.Num("warning", 10f, min: 0f), Spawns("spawns"), Spawns("altSpawns"),
                    f.Bool("fieldObject", false)));
                f.ReportUnknown("size", "position", "color", "move", "startDelay", "speed", "distance", "stay", "warning", "spawns", "altSpawns", "fieldObject");
            }
        }

        if (root.TryGetProperty("fog", out var fog) && Obj(fog, where + " fog", errors) is { } fg)
        {
            level.SceneFog = new Fog(fg.Enum("mode", FogMode.Linear), fg.Num("density", 0.01f, min: 0f), fg.Num("start", 0f, min: 0f),
                fg.Tint("color", new Color(0.62f, 0.66f, 0.7f)));
            fg.ReportUnknown("mode", "density", "start", "color");
        }

        if (root.TryGetProperty("walkable", out var walk))
        {
            int i = 0;
            foreach (var a in List(walk, where + " walkable", errors))
            {
                string at = where + " walkable area " + (i++).ToString(CultureInfo.InvariantCulture);
                if (Obj(a, at, errors) is not { } f) continue;
                var c = f.Vec("center", Vector3.Zero, required: true);
                // The two numbers are the extents along x and z; an area without a "size" becomes
                // 1 by 1.
                var s = f.Nums("size", 2, [1f, 1f]);
                if (s[0] <= 0 || s[1] <= 0) f.Error("'size' must be [x, z] with both positive");
                level.Walkable.Add(new NavArea(c, s[0], s[1]));
                f.ReportUnknown("center", "size");
            }
        }
    }

    /// <summary>
    /// Returns an empty sequence after reporting a value that is not an array, so the callers'
    /// loops simply do not run. An explicit JSON null is reported as well, since only an absent
    /// section is passed over in silence.
    /// </summary>
    static IEnumerable<JsonElement> List(JsonElement e, string at, ContentErrors errors)
    {
        if (e.ValueKind == JsonValueKind.Array) return e.EnumerateArray();
        errors.Add(at, "must be a list");
        return [];
    }

    /// <summary>
    /// Bounds are inclusive. A failure returns the minimum, not the nearest bound: 1500 in a range
    /// of 0..1000 gives 0.
    /// </summary>
    static int Whole(JsonElement e, string at, int min, int max, ContentErrors errors)
    {
        // The kind is tested first because TryGetInt32 throws on an element that is not a number;
        // for fractions and values beyond int it returns false.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) && v >= min && v <= max) return v;
        errors.Add(at, $"must be a whole number {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}, not {e.GetRawText()}");
        return min;
    }

    /// <summary>
    /// Null means the problem has already been reported, so callers only need to skip the entry.
    /// </summary>
    static Fields? Obj(JsonElement e, string at, ContentErrors errors)
    {
        if (e.ValueKind == JsonValueKind.Object) return new Fields(e, at, errors);
        errors.Add(at, "must be an object");
        return null;
    }

    /// <summary>One object's fields, each checked; every problem is reported under the object's place.</summary>
    sealed class Fields(JsonElement obj, string at, ContentErrors errors)
    {
        public void Error(string problem) => errors.Add(at, problem);

        /// <summary>
        /// True also for a field written as null, which then goes through the normal reading and
        /// its checks.
        /// </summary>
        public bool Has(string name) => obj.TryGetProperty(name, out _);

        /// <summary>
        /// The fallback stands in for an absent field only. A field that is present is parsed by
        /// MapLevel.Vec, which is given the field's own place for its errors, and its result is
        /// returned as it is.
        /// </summary>
        public Vector3 Vec(string name, Vector3 fallback, bool required = false)
        {
            if (obj.TryGetProperty(name, out var e)) return MapLevel.Vec(e, at + " " + name, errors);
            if (required) Error($"missing field '{name}'");
            return fallback;
        }

        /// <summary>
        /// The minimum itself is allowed. A value below it is reported but still returned, not
        /// raised to the minimum: -2 with a minimum of 0 gives -2 and an error.
        /// </summary>
        public float Num(string name, float fallback, float min = float.MinValue)
        {
            if (!obj.TryGetProperty(name, out var e)) return fallback;
            float v = MapLevel.Num(e, at + " " + name, errors);
            if (v < min) Error($"'{name}' must be {min.ToString(CultureInfo.InvariantCulture)} or more, not {v.ToString(CultureInfo.InvariantCulture)}");
            return v;
        }

        public bool Bool(string name, bool fallback)
        {
            if (!obj.TryGetProperty(name, out var e)) return fallback;
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
            Error($"'{name}' must be true or false");
            return fallback;
        }

        public T Enum<T>(string name, T fallback, bool required = false) where T : struct, System.Enum
        {
            if (!obj.TryGetProperty(name, out var e))
            {
                if (required) Error($"missing field '{name}'");
                return fallback;
            }
            // Names must match in case. TryParse would also take digits, so a string such as "1"
            // is refused by the int.TryParse test, which keeps level files independent of the
            // enum's numbering; IsDefined refuses values that have no name.
            if (e.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(e.GetString(), ignoreCase: false, out var v) && System.Enum.IsDefined(v)
                && !int.TryParse(e.GetString(), out _))
                return v;
            Error($"'{name}' must be one of {string.Join(", ", System.Enum.GetNames<T>())}, not {e.GetRawText()}");
            return fallback;
        }

        /// <summary>A list of numbers; <paramref name="count"/> −1 takes any length.</summary>
        public float[] Nums(string name, int count, float[] fallback)
        {
            if (!obj.TryGetProperty(name, out var e)) return fallback;
            // A wrong length rejects the whole list, so with a count of 0 or more the result has
            // exactly that length as long as the fallback does.
            if (e.ValueKind != JsonValueKind.Array || (count >= 0 && e.GetArrayLength() != count))
            {
                Error($"'{name}' must be a list of {(count >= 0 ? count.ToString(CultureInfo.InvariantCulture) + " " : "")}numbers");
                return fallback;
            }
            var list = new List<float>();
            // Each element adds one entry, even one that MapLevel.Num reports, so positions and
            // length match the JSON.
            foreach (var n in e.EnumerateArray()) list.Add(MapLevel.Num(n, at + " " + name, errors));
            return [.. list];
        }

        public int[] Ints(string name, int count, int[] fallback)
        {
            if (!obj.TryGetProperty(name, out var e)) return fallback;
            // IntList leaves out elements that are not whole numbers, so [10, 2.5] arrives here
            // with length 1; it is reported there for the element and here for the length, and the
            // fallback is returned.
            var list = IntList(name);
            if (list.Length != count)
            {
                Error($"'{name}' must be a list of {count.ToString(CultureInfo.InvariantCulture)} whole numbers");
                return fallback;
            }
            return list;
        }

        /// <summary>
        /// An absent field gives an empty list without an error. Bad elements are reported and
        /// dropped, so the result can be shorter than the JSON list and its positions may shift.
        /// </summary>
        public int[] IntList(string name)
        {
            if (!obj.TryGetProperty(name, out var e)) return [];
            if (e.ValueKind != JsonValueKind.Array)
            {
                Error($"'{name}' must be a list of whole numbers");
                return [];
            }
            var list = new List<int>();
            foreach (var n in e.EnumerateArray())
            {
                if (n.ValueKind == JsonValueKind.Number && n.TryGetInt32(out int v)) list.Add(v);
                else Error($"'{name}' must hold whole numbers, not {n.GetRawText()}");
            }
            return [.. list];
        }

        /// <summary>
        /// An absent field is an empty list, not an error; callers that need points check the
        /// length themselves. The index goes into the place, so the second point of "path" is
        /// reported under "path 1".
        /// </summary>
        public Vector3[] Vecs(string name)
        {
            if (!obj.TryGetProperty(name, out var e)) return [];
            if (e.ValueKind != JsonValueKind.Array)
            {
                Error($"'{name}' must be a list of [x, y, z] points");
                return [];
            }
            var list = new List<Vector3>();
            int k = 0;
            foreach (var p in e.EnumerateArray()) list.Add(MapLevel.Vec(p, at + " " + name + " " + (k++).ToString(CultureInfo.InvariantCulture), errors));
            return [.. list];
        }

        /// <summary>[r, g, b] or [r, g, b, a], each 0..1.</summary>
        public Color Tint(string name, Color fallback)
        {
            // Absence has to be settled first: below, it would look like an empty list and be
            // reported as a bad colour.
            if (!obj.TryGetProperty(name, out var e)) return fallback;
            // Taken with any length because three and four parts are both valid; a value that is
            // not a list comes back empty and fails the length test.
            var v = Nums(name, -1, []);
            if (v.Length is not (3 or 4) || Array.Exists(v, c => c < 0 || c > 1))
            {
                Error($"'{name}' must be [r, g, b] or [r, g, b, a] with parts 0..1");
                return fallback;
            }
            // Three parts mean an opaque colour: [1, 0.5, 0] gets an alpha of 1.
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }

        /// <summary>
        /// Reports misspelt fields, which would otherwise quietly leave a default in force. The
        /// comparison is case-sensitive, so "Size" is unknown where "size" is listed.
        /// </summary>
        public void ReportUnknown(params string[] known)
        {
            foreach (var p in obj.EnumerateObject())
                if (Array.IndexOf(known, p.Name) < 0) Error($"unknown field '{p.Name}'");
        }
    }
}
