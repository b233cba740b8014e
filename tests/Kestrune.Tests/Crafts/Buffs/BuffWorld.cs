using System.Numerics;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Crafts.Buffs;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Characters;

namespace Kestrune.Tests.Crafts.Buffs;

/// <summary>
/// A headless battle with real characters and the buff crafts from the pools (code-built templates, so the head
/// gear and the stealth's dissolve time are as in the game), the touch-input hub, and buff records tuned per test.
/// </summary>
public sealed class BuffWorld : IDisposable
{
    public readonly CharacterWorld W = new();
    public readonly TbVirtualInputModule Hub;

    public static readonly CRAFT_ID[] Buffs =
        [CRAFT_ID.HYPER_STEALTH, CRAFT_ID.INFRARED_SENSOR, CRAFT_ID.FLUOROSCOPE, CRAFT_ID.MORPHINE, CRAFT_ID.VIAGRA, CRAFT_ID.LUCKYBOX_BUFF];

    public BuffWorld(params CommonCraftInitData[] records)
    {
        var table = new CraftTable();
        foreach (var r in W.Crafts.Table.records)
            table.records.Add(records.FirstOrDefault(x => x.craftID == r.craftID) ?? r);
        foreach (var r in table.records)
            if (Array.IndexOf(Buffs, r.craftID) >= 0)
            {
                r.craftType = CraftType.Buff;
                r.gearCost = 0;
                if (r.holdingTime == 0) r.holdingTime = 10;
                if (r.cooldownTime == 0) r.cooldownTime = 15;
            }
        W.Crafts.Table.SetTable(table);
        CraftTemplates.Register();
        foreach (var id in Buffs) W.Crafts.Manager!.SetTemplate(id, Resources.Load<GameObject>(CraftTemplates.BattlePrefix + id));
        Hub = new GameObject("TbVirtualInputModule").AddComponent<TbVirtualInputModule>();
        // The real effect registry, so pooled effects and widgets are the game's own.
        Kestrune.Battle.BattleParts.Effects = () => W.Effects;
    }

    public LocalPlayer Local(CHARACTER_CLASS cls = CHARACTER_CLASS.SILENT_HUNTER, params CRAFT_ID[] crafts) => LocalAt(Vector3.Zero, cls, crafts);

    public LocalPlayer LocalAt(Vector3 at, CHARACTER_CLASS cls = CHARACTER_CLASS.SILENT_HUNTER, params CRAFT_ID[] crafts)
    {
        var p = (LocalPlayer)W.Character(CharacterWorld.User(CharacterWorld.LocalId, cls, 100, Loadout(crafts)), at);
        // The round's start routine sets its own stand-in local player on its first frames: this one is the local player.
        W.Run(0.1);
        W.Battle.SetLocalPlayer(p);
        return p;
    }

    public RemotePlayer Remote(int id, Vector3 at, CHARACTER_CLASS cls = CHARACTER_CLASS.SILENT_HUNTER, params CRAFT_ID[] crafts)
    {
        var p = (RemotePlayer)W.Character(CharacterWorld.User(id, cls, 100, Loadout(crafts)), at);
        p.UpdateRendererComponents();
        return p;
    }

    static (CRAFT_ID, CRAFT_SLOT)[] Loadout(CRAFT_ID[] crafts) =>
        [(CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1), .. crafts.Select((c, i) => (c, (CRAFT_SLOT)((int)CRAFT_SLOT.CRAFT2 + i)))];

    /// <summary>Uses a buff as the HUD slot does: the craft pays and reports, the player starts and relays it.</summary>
    public static T Use<T>(AbstractPlayer p, CRAFT_ID id) where T : CraftBase
    {
        var craft = (T)p.GetCraft(id)!;
        craft.OnCraftStateChangeEvent();
        p.UseCraft(craft);
        Assert.True(craft.craftState == CraftState.craftUsing, $"{id} is {craft.craftState} ({craft.GetType().Name}, type {craft.type}, gear {p.gear}/{craft.gearCost})");
        return craft;
    }

    public void Run(double seconds) => W.Run(seconds);

    public void Dispose()
    {
        if (Hub.Exists()) Kestrune.Engine.Object.DestroyImmediate(Hub.gameObject);
        W.Dispose();
    }
}
