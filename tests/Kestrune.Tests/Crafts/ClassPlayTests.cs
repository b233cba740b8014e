using System.Numerics;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Input;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Characters;
using Kestrune.Tests.Crafts.Weapons;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Crafts;

/// <summary>
/// Each class with its own default loadout, as the packed tables tune it, played through the battle screen's
/// desktop bindings: the mouse fires the default weapon at an enemy in front, keys 1 to 5 use the slot crafts and items.
/// </summary>
public sealed class ClassPlayTests : IDisposable
{
    readonly CharacterWorld w = new();
    UIBattleScene? screen;
    GameObject? machines;

    public void Dispose()
    {
        if (machines.Exists()) Object.DestroyImmediate(machines!);
        if (screen.Exists()) Object.DestroyImmediate(screen!.gameObject);
        if (TbVirtualInputModule.ExistInstance()) Object.DestroyImmediate(TbVirtualInputModule.I.gameObject);
        w.Dispose();
    }

    void Fire(Action? sample = null)
    {
        // the right button aims, the left one fires (a bow or a taser lets fly on the release)
        var input = w.Crafts.Fw.Host.Input;
        input.SetMouseButton(1, true);
        w.Run(0.2);
        input.SetMouseButton(0, true);
        for (double end = CraftFixture.Now + 2.5; CraftFixture.Now < end;)
        {
            w.Frame();
            sample?.Invoke();
        }
        input.SetMouseButton(0, false);
        w.Run(0.3);
        input.SetMouseButton(1, false);
        w.Run(1.0);
    }

    int Hits(AbstractPlayer victim) => w.Sent.Hits.Count(h => h.Victim == victim.PlayerID);

    /// <summary>Steps until the condition holds, for at most <paramref name="seconds"/> of game time.</summary>
    bool RunUntil(Func<bool> condition, double seconds)
    {
        for (double end = CraftFixture.Now + seconds; !condition();)
        {
            if (CraftFixture.Now > end) return false;
            w.Frame();
        }
        return true;
    }

    static readonly KeyCode[] SlotKeys = [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5];

    (LocalPlayer Player, RemotePlayer Enemy) Start(CHARACTER_CLASS cls, CRAFT_ID[] kit)
    {
        // the program's own effect registry, which holds every effect the crafts take by name
        var effects = w.Effects;
        Kestrune.Battle.BattleParts.Effects = () => effects;
        w.UseContentCrafts(kit, r => r.gearCost = PackedContentRecords.Get(r.craftID).gearCost);
        var crafts = kit.Select((id, i) => (id, (CRAFT_SLOT)i)).ToArray();
        var player = (LocalPlayer)w.Character(CharacterWorld.User(CharacterWorld.LocalId, cls, 100, crafts), new Vector3(10, 0, 10));
        var enemy = (RemotePlayer)w.Character(CharacterWorld.User(2, CHARACTER_CLASS.SILENT_HUNTER, 1000, (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), new Vector3(10, 0, 15));
        enemy.UpdateRendererComponents();
        player.Activate();
        // the round's game manager ticks the state machines (the flame thrower's); this world has none
        machines = new GameObject("StateMachines");
        machines.AddComponent<MachineTicker>();
        screen = new GameObject("UIBattleScene").AddComponent<UIBattleScene>();
        screen.StartCoroutine(screen.LoadAssetJob(player));
        Assert.True(w.Until(() => screen.IsLayoutLoaded && ReferenceEquals(screen.localPlayer, player)), "the battle screen loads and takes the own character");
        player.AddGear(player.Position, 500, GearType.kill);
        w.Run(0.5);
        return (player, enemy);
    }

    // every class's own loadout, then the other crafts of the slots and the battle items (keys 4 and 5): every
    // craft but the lucky boxes' buff, which only a box of the round gives
    [Theory]
    [InlineData(CHARACTER_CLASS.SILENT_HUNTER, null)]
    [InlineData(CHARACTER_CLASS.MACHINE_ELITE, null)]
    [InlineData(CHARACTER_CLASS.PYRO_MANIAC, null)]
    [InlineData(CHARACTER_CLASS.BOMBER_QUEEN, null)]
    [InlineData(CHARACTER_CLASS.BLOOD_STALKER, null)]
    [InlineData(CHARACTER_CLASS.SILENT_HUNTER, "BOW_FLAME,HYPER_STEALTH,INFRARED_SENSOR,SNIPER_RIFLE_RAPID,MORPHINE,FLUOROSCOPE")]
    [InlineData(CHARACTER_CLASS.MACHINE_ELITE, "LIGHT_BALL,ATTACK_SHIELD_HEAL,EMP_DRONE,JUMP_SHOES,TOE_POPPER")]
    [InlineData(CHARACTER_CLASS.PYRO_MANIAC, "FLAME_THROWER_PILLAR,FLAMMABLE_GAS,TRACKING_DART,WIRE_HOOK")]
    public void A_class_fires_its_default_weapon_and_uses_each_slot_craft_through_the_desktop_keys(CHARACTER_CLASS cls, string? crafts)
    {
        var (weapon, others) = CharacterTemplates.Loadout(cls);
        if (crafts is not null)
        {
            var listed = crafts.Split(',').Select(Enum.Parse<CRAFT_ID>).ToArray();
            (weapon, others) = (listed[0], listed[1..]);
        }
        var (player, enemy) = Start(cls, [weapon, .. others]);
        var input = w.Crafts.Fw.Host.Input;
        var problems = new List<string>();

        // the default weapon: the left button held, then let go
        var main = (CraftWeaponBase)player.DefaultCraft!;
        int hits = Hits(enemy);
        float lowestGas = 1;
        Fire(() => lowestGas = MathF.Min(lowestGas, (main as CraftFlameThrower)?.gasPercent ?? 1));
        if (Hits(enemy) == hits && main.battleCraftSummary.shootCount == 0 && lowestGas == 1)
            problems.Add($"{weapon}: no shot and no harm to the enemy in front");

        for (int slot = 0; slot < others.Length; slot++)
        {
            var craft = player.GetCraft(others[slot])!;
            craft.ResetCooltime();   // the round's start lowered the gear, which started its cooldown
            w.Run(0.2);
            if (craft.craftState != CraftState.activate)
            {
                problems.Add($"{craft.craftID}: {craft.craftState} before its key, not activate");
                continue;
            }
            int gear = player.gear;
            input.Press(SlotKeys[slot]);
            w.Run(0.4);
            input.Release(SlotKeys[slot]);
            w.Run(0.3);
            bool used = craft.craftState is CraftState.craftUsing or CraftState.cooltime || craft.remainCooldownTime > 0;
            if (!used) problems.Add($"{craft.craftID}: still {craft.craftState} after key {slot + 1}");
            else if (craft.gearCost > 0 && player.gear > gear - craft.gearCost) problems.Add($"{craft.craftID}: gear {gear} -> {player.gear}, its cost is {craft.gearCost}");
            // a craft taken in hand (the rifle, the grenade, the gas) is fired with the mouse as the default weapon is
            if (player.GetCurrentCraft() == craft && craft is CraftSniperRifle or CraftGrenade or CraftFlammableGas)
            {
                int shots = craft.battleCraftSummary.shootCount;
                hits = Hits(enemy);
                Fire();
                if (craft.battleCraftSummary.shootCount == shots && Hits(enemy) == hits) problems.Add($"{craft.craftID}: in hand, but the mouse fired nothing");
            }
            // back to the default weapon before the next key: the craft ends by itself, else C cancels it
            if (!RunUntil(() => player.GetCurrentCraft() == player.DefaultCraft && craft.craftState != CraftState.craftUsing, 12))
            {
                input.Press(KeyCode.C);
                w.Run(0.2);
                input.Release(KeyCode.C);
                if (!RunUntil(() => player.GetCurrentCraft() == player.DefaultCraft, 12)) problems.Add($"{craft.craftID}: the default weapon never came back");
            }
        }
        // a craft refusing its owner's loadout says so in the log
        problems.AddRange(w.Lines.Where(l => l.Message.Contains("use refused", StringComparison.Ordinal)).Select(l => l.Message));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_flame_thrower_flames_on_the_left_button_alone()
    {
        var (weapon, others) = CharacterTemplates.Loadout(CHARACTER_CLASS.PYRO_MANIAC);
        var (player, _) = Start(CHARACTER_CLASS.PYRO_MANIAC, [weapon, .. others]);
        var flame = Assert.IsType<CraftFlameThrower>(player.DefaultCraft);
        var input = w.Crafts.Fw.Host.Input;
        input.SetMouseButton(0, true);
        bool burnt = RunUntil(() => flame.isFlaming && flame.gasPercent < 1, 10);
        input.SetMouseButton(0, false);
        Assert.True(burnt, $"flaming {flame.isFlaming}, gas {flame.gasPercent}");
        Assert.True(RunUntil(() => !flame.isFlaming, 5), "the flame goes out when the button is let go");
    }

    [Fact]
    public void The_jump_shoes_take_off_on_their_key_and_land_again()
    {
        var (player, _) = Start(CHARACTER_CLASS.MACHINE_ELITE, [CRAFT_ID.LIGHT_BALL, CRAFT_ID.JUMP_SHOES]);
        var shoes = Assert.IsType<CraftJumpShose>(player.GetCraft(CRAFT_ID.JUMP_SHOES));
        shoes.ResetCooltime();
        w.Run(0.2);
        var input = w.Crafts.Fw.Host.Input;
        input.Press(KeyCode.Alpha1);
        w.Run(0.2);
        input.Release(KeyCode.Alpha1);
        // The carrying drone hangs over its passenger, wherever he stands, and carries him no further than the jump goes.
        var start = player.transform.position;
        float farthest = 0, apart = 0;
        void Watch()
        {
            var p = player.transform.position;
            farthest = MathF.Max(farthest, Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(start.X, 0, start.Z)));
            if (shoes.drone?.droneObject is { activeInHierarchy: true } body)
            {
                var d = body.transform.position;
                apart = MathF.Max(apart, Vector2.Distance(new Vector2(d.X, d.Z), new Vector2(p.X, p.Z)));
            }
        }
        Assert.True(RunUntil(() => { Watch(); return shoes.jumpState is CraftJumpShose.JumpShoesState.Fly; }, 15), $"the flight never began: {shoes.jumpState}");
        Assert.True(RunUntil(() => { Watch(); return shoes.jumpState is CraftJumpShose.JumpShoesState.End; }, 30), $"the jump never landed: {shoes.jumpState}");
        Assert.True(apart < 1.5f, $"the drone flew {apart:F1} u to the side of its passenger");
        Assert.True(farthest < 40f, $"the jump carried the player {farthest:F1} u away");
    }

    sealed class MachineTicker : MonoBehaviour
    {
        public override void Update() => Kestrune.Framework.StateMachineManager.Update();
    }
}
