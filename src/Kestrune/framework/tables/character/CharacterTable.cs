/*
 * Builds the whole character table in memory from its JSON asset. DesignTableLoader.Load passes in
 * Read, which gathers the lobby models, class rows, glow curves, colours and level tables;
 * CharacterSettingsManager then copies the result into its own fields. The checks here add to the
 * table's error list and carry on with a usable value, so one load can show several mistakes, and
 * Load throws afterwards if there are any.
 */
using Kestrune.Protocol.Game;
using System.Numerics;
using System.Text.Json;
using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

/// <summary>
/// The rows of the character table: <c>"rows"</c> (one per class), <c>"modelPrefab"</c>, the glow
/// curves (lists of {time, value}) and colours ([r, g, b, a] in 0..1), the bot controller template and the two level tables.
/// </summary>
public sealed class CharacterTable
{
    public List<CharacterSettingsManager.ModelPrefabData> modelPrefab = [];
    public List<CharacterInitData> charactersInitData = [];
    public CurveKey[] superArmorAniCurve = [];
    public Vector4 superArmorColor = Vector4.One;
    public CurveKey[] invincibleAniCurve = [];
    public Vector4 invincibleColor = Vector4.One;
    public string AiRemoteControllerObject = "";
    public ExpTable charExpTable = new();
    public ExpTable acctExpTable = new();

    public static CharacterTable Read(TableReader table)
    {
        var root = table.Root;
        var t = new CharacterTable();
        foreach (var r in root.List("modelPrefab")) t.modelPrefab.Add(CharacterSettingsManager.ModelPrefabData.Read(r));
        var classes = new HashSet<CHARACTER_CLASS>();
        foreach (var r in table.Rows())
        {
            var row = CharacterInitData.Read(r);
            // The duplicate has to be reported here: SettingsManager.Add refuses a second row of
            // one key by returning false, and AddRows ignores that result.
            if (!classes.Add(row.charClass)) table.Errors.Add(r.Where, $"class {row.charClass} has two rows");
            t.charactersInitData.Add(row);
        }
        t.superArmorAniCurve = ReadCurve(root, "superArmorAniCurve", table.Errors);
        t.superArmorColor = ReadColor(root, "superArmorColor", table.Errors);
        t.invincibleAniCurve = ReadCurve(root, "invincibleAniCurve", table.Errors);
        t.invincibleColor = ReadColor(root, "invincibleColor", table.Errors);
        t.AiRemoteControllerObject = root.String("AiRemoteControllerObject");
        t.charExpTable = ExpTable.Read(root, "charExpTable");
        t.acctExpTable = ExpTable.Read(root, "acctExpTable");
        return t;
    }

    static CurveKey[] ReadCurve(TableRow root, string field, ContentErrors errors)
    {
        var keys = new List<CurveKey>();
        // Lower than any time a key can have, so a first key at time 0 passes the check below.
        float last = float.NegativeInfinity;
        foreach (var k in root.List(field))
        {
            var key = new CurveKey(k.Float("time", 0, 3600), k.Float("value", -1000, 1000));
            // Equal times fail too, which keeps a positive time span between neighbouring keys.
            // Each key is compared with the one just before it, even a bad one: times 0, 2, 1, 1.5
            // give one error, at 1.
            if (key.time <= last) errors.Add(k.Where, "curve keys must be in rising time");
            last = key.time;
            keys.Add(key);
        }
        return [.. keys];
    }

    static Vector4 ReadColor(TableRow root, string field, ContentErrors errors)
    {
        var raw = root.Raw(field);
        if (raw is { ValueKind: JsonValueKind.Array } a && a.GetArrayLength() == 4)
        {
            var c = new float[4];
            int i = 0;
            foreach (var e in a.EnumerateArray())
            {
                // Leaving early keeps i below 4, which marks the colour as bad: [1, 0.5, 2, 1]
                // stops at the 2 with i = 2.
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out c[i]) || c[i] < 0 || c[i] > 1) break;
                i++;
            }
            if (i == 4) return new Vector4(c[0], c[1], c[2], c[3]);
        }
        // A missing field, a wrong length and a bad component all end up here and give one error.
        // The white returned next just lets reading go on.
        errors.Add(root.Where, $"'{field}' must be a colour [r, g, b, a] with values in 0..1");
        return Vector4.One;
    }
}
