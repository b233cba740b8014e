/*
 * Turns a level's JSON text into plain data from which the scene is built afterwards. The public
 * Read makes an empty level and hands it to a private overload, which fills it section by section;
 * an absent section leaves its default in place. Vec and Num do the checking of numbers, and on
 * bad input they add an error with a path such as "block 3 size" and return zero instead of
 * throwing. Reading then goes on, so a level can come back with errors and still hold entries. The
 * error list, not the returned object, tells whether the text was sound.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Kestrune.Engine.Content;

namespace Kestrune.Battle;

/// <summary>
/// The level data of a map scene as the battle reads it: static blocks, spawn points with their
/// successors, and the pose of the local player's game-over scene. Read from the scene's level JSON;
/// every problem of the text is reported together.
/// </summary>
public sealed partial class MapLevel
{
    /// <summary>The game-over pose when a level names none.</summary>
    public static readonly Vector3 DefaultGameOverPosition = new(54f, 4.1f, 60f);
    public const float DefaultGameOverYaw = 55f;

    /// <summary>A static box; <paramref name="GearOccluder"/> also hides the gear points behind it.</summary>
    public readonly record struct Block(Vector3 Position, Vector3 Size, float Yaw, string Tag, int Layer, Vector3 Color, bool GearOccluder = false);

    /// <summary>
    /// Next holds indices into SpawnPoints. Read reports a bad index but leaves it in the array, so
    /// code that follows Next has to check the range itself, as MapLevelBuilder.Build does.
    /// </summary>
    public readonly record struct SpawnPoint(Vector3 Position, float Yaw, int[] Next);

    /// <summary>The minimap's top-down picture (an asset of the map bundle) and the world area it covers (x, z, width, depth).</summary>
    public sealed record MiniMapPicture(string Name, Kestrune.Engine.Rect World);

    public List<Block> Blocks { get; } = [];

    /// <summary>
    /// Null when the level names no picture, and also when its entry was rejected by ReadMiniMap.
    /// </summary>
    public MiniMapPicture? MiniMap { get; private set; }
    public List<SpawnPoint> SpawnPoints { get; } = [];
    public Vector3 GameOverPosition { get; private set; } = DefaultGameOverPosition;
    /// <summary>Degrees about the vertical axis.</summary>
    public float GameOverYaw { get; private set; } = DefaultGameOverYaw;

    /// <summary>
    /// Stands in only when a block has no 'color'; a malformed one becomes the zero vector from
    /// Vec, which is black.
    /// </summary>
    static readonly Vector3 DefaultBlockColor = new(0.55f, 0.57f, 0.6f);

    /// <summary>Reads the level; problems go to <paramref name="errors"/> under <paramref name="where"/>, and what could be read is kept.</summary>
    public static MapLevel Read(string json, string where, ContentErrors errors)
    {
        // The same instance goes to the callback and in as the last argument, so whatever the
        // callback has filled in belongs to the level handed over there.
        var level = new MapLevel();
        return ContentJson.ReadObject(json, default, where, errors, "the level is not JSON: ", "the level must be an object", root => Read(level, root, where, errors), level);
    }

    /// <summary>
    /// The root has to be a JSON object, because TryGetProperty throws on other kinds.
    /// </summary>
    static MapLevel Read(MapLevel level, JsonElement root, string where, ContentErrors errors)
    {
        if (root.TryGetProperty("blocks", out var blocks)) ReadBlocks(level, blocks, where, errors);
        if (root.TryGetProperty("spawnPoints", out var points)) ReadSpawns(level, points, where, errors);
        ReadWorld(level, root, where, errors);
        if (root.TryGetProperty("miniMap", out var mini)) level.MiniMap = ReadMiniMap(mini, where + " miniMap", errors);
        if (root.TryGetProperty("gameOverPose", out var pose))
        {
            string at = where + " gameOverPose";
            if (pose.ValueKind != JsonValueKind.Object) errors.Add(at, "must be an object");
            else
            {
                // A missing field keeps the default pose, but a malformed one overwrites it with
                // the zero that Vec or Num returns: a 'yaw' of "north" gives 0, not 55.
                if (pose.TryGetProperty("position", out var p)) level.GameOverPosition = Vec(p, at + " position", errors);
                if (pose.TryGetProperty("yaw", out var y)) level.GameOverYaw = Num(y, at + " yaw", errors);
            }
        }
        return level;
    }

    static MiniMapPicture? ReadMiniMap(JsonElement e, string at, ContentErrors errors)
    {
        // The kind tests come before the calls they guard, since TryGetProperty throws on a
        // non-object and GetArrayLength on a non-array. The length test also keeps the index into
        // the four-element array below in range.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("picture", out var name) || name.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("world", out var w) || w.ValueKind != JsonValueKind.Array || w.GetArrayLength() != 4)
        {
            errors.Add(at, "must be { \"picture\": NAME, \"world\": [x, z, width, depth] }");
            return null;
        }
        var v = new float[4];
        int i = 0;
        foreach (var n in w.EnumerateArray()) v[i++] = Num(n, at + " world", errors);
        // A width or depth that is not a number has already become 0 in Num, so it is reported
        // twice: [0, 0, 100, "x"] fails as a number and again here, and no picture is made.
        if (!(v[2] > 0 && v[3] > 0))
        {
            errors.Add(at, "the world area needs a positive width and depth");
            return null;
        }
        return new MiniMapPicture(name.GetString()!, new Kestrune.Engine.Rect(v[0], v[1], v[2], v[3]));
    }

    static void ReadBlocks(MapLevel level, JsonElement blocks, string where, ContentErrors errors)
    {
        if (blocks.ValueKind != JsonValueKind.Array)
        {
            errors.Add(where, "'blocks' must be a list");
            return;
        }
        int i = 0;
        foreach (var b in blocks.EnumerateArray())
        {
            // Blocks are counted from 1 in messages, while the builder names its objects from 0:
            // in a list without skipped entries, "block 1" is the object Block0.
            string at = where + " block " + (++i).ToString(CultureInfo.InvariantCulture);
            if (b.ValueKind != JsonValueKind.Object)
            {
                errors.Add(at, "must be an object");
                continue;
            }
            var position = b.TryGetProperty("position", out var p) ? Vec(p, at + " position", errors) : Vector3.Zero;
            var size = b.TryGetProperty("size", out var s) ? Vec(s, at + " size", errors) : Vector3.One;
            // Reports without skipping: the block is still added with this size. A malformed
            // 'size' comes back from Vec as zero and so gives a second error here.
            if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) errors.Add(at, "'size' must be positive on every axis");
            float yaw = b.TryGetProperty("yaw", out var y) ? Num(y, at + " yaw", errors) : 0f;
            string tag = b.TryGetProperty("tag", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : BattleLayers.TagMap;
            int layer = BattleLayers.Map;
            if (b.TryGetProperty("layer", out var l))
            {
                if (l.ValueKind != JsonValueKind.Number || !l.TryGetInt32(out layer) || layer is < 0 or > 31)
                {
                    errors.Add(at, "'layer' must be a layer number 0..31");
                    // TryGetInt32 writes to layer even when it fails, and an out-of-range number
                    // such as 40 is stored before the range test, so the default has to be put
                    // back.
                    layer = BattleLayers.Map;
                }
            }
            var color = b.TryGetProperty("color", out var c) ? Vec(c, at + " color", errors) : DefaultBlockColor;
            bool occluder = false;
            if (b.TryGetProperty("gearOccluder", out var o))
            {
                if (o.ValueKind is JsonValueKind.True or JsonValueKind.False) occluder = o.GetBoolean();
                else errors.Add(at, "'gearOccluder' must be true or false");
            }
            level.Blocks.Add(new Block(position, size, yaw, tag, layer, color, occluder));
        }
    }

    static void ReadSpawns(MapLevel level, JsonElement points, string where, ContentErrors errors)
    {
        if (points.ValueKind != JsonValueKind.Array)
        {
            errors.Add(where, "'spawnPoints' must be a list");
            return;
        }
        int i = 0;
        foreach (var p in points.EnumerateArray())
        {
            // Counted from 0, unlike the blocks, so that the number in a message can be compared
            // with the indices written in 'next'.
            string at = where + " spawn point " + i.ToString(CultureInfo.InvariantCulture);
            i++;
            if (p.ValueKind == JsonValueKind.Array)
            {
                // The short form [x, y, z] means yaw 0 and no successors. A bad vector still adds
                // a point, at the origin, so the points after it keep their indices.
                level.SpawnPoints.Add(new SpawnPoint(Vec(p, at, errors), 0f, []));
                continue;
            }
            if (p.ValueKind != JsonValueKind.Object)
            {
                errors.Add(at, "must be [x, y, z] or an object with 'position'");
                continue;
            }
            var position = p.TryGetProperty("position", out var v) ? Vec(v, at + " position", errors) : Vector3.Zero;
            if (!p.TryGetProperty("position", out _)) errors.Add(at, "missing field 'position'");
            float yaw = p.TryGetProperty("yaw", out var y) ? Num(y, at + " yaw", errors) : 0f;
            var next = new List<int>();
            if (p.TryGetProperty("next", out var n))
            {
                if (n.ValueKind != JsonValueKind.Array) errors.Add(at, "'next' must be a list of spawn indices");
                else
                    foreach (var e in n.EnumerateArray())
                    {
                        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int idx)) next.Add(idx);
                        else errors.Add(at, "'next' must hold whole numbers");
                    }
            }
            level.SpawnPoints.Add(new SpawnPoint(position, yaw, [.. next]));
        }
        // Runs after the whole list is read because 'next' may point forward: point 0 may name
        // point 5. An index is reported when it is negative, past the end or the point's own;
        // nothing is removed.
        for (int s = 0; s < level.SpawnPoints.Count; s++)
        {
            foreach (int idx in level.SpawnPoints[s].Next)
            {
                if (idx < 0 || idx >= level.SpawnPoints.Count || idx == s)
                    errors.Add(where + " spawn point " + s.ToString(CultureInfo.InvariantCulture),
                        "'next' names " + idx.ToString(CultureInfo.InvariantCulture) + ", which is not another spawn point of the level");
            }
        }
    }

    /// <summary>
    /// All or nothing: one bad component rejects the whole vector, so [1, "a", 3] gives (0, 0, 0)
    /// and not (1, 0, 3). The result alone cannot be told from a real [0, 0, 0]; only the added
    /// error shows the difference.
    /// </summary>
    static Vector3 Vec(JsonElement e, string at, ContentErrors errors)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3)
        {
            var v = new float[3];
            int k = 0;
            bool ok = true;
            foreach (var c in e.EnumerateArray())
            {
                if (c.ValueKind == JsonValueKind.Number && c.TryGetSingle(out float f) && float.IsFinite(f)) v[k] = f;
                else ok = false;
                k++;
            }
            if (ok) return new Vector3(v[0], v[1], v[2]);
        }
        errors.Add(at, "must be [x, y, z] with three finite numbers, not " + e.GetRawText());
        return Vector3.Zero;
    }

    static float Num(JsonElement e, string at, ContentErrors errors)
    {
        // The kind is tested first because TryGetSingle throws on anything but a number. IsFinite
        // is needed as well, since a number too large for a float, such as 1e39, can be read as
        // infinity.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f)) return f;
        errors.Add(at, "must be a finite number, not " + e.GetRawText());
        return 0f;
    }
}
