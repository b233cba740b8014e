using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Crafts.Weapons;

/// <summary>A received weapon event whose kind or target no sender could mean is dropped with one log line, never handed to the craft.</summary>
public sealed class RelayedInputTests : IDisposable
{
    readonly CraftFixture f = new();
    readonly TestPlayer remote;
    readonly TestWeapon grenade, gas, hook;

    public RelayedInputTests()
    {
        remote = f.Player(5, local: false);
        grenade = f.Craft<TestWeapon>(remote, CRAFT_ID.GRENADE);
        gas = f.Craft<TestWeapon>(remote, CRAFT_ID.FLAMMABLE_GAS);
        hook = f.Craft<TestWeapon>(remote, CRAFT_ID.WIRE_HOOK);
    }

    public void Dispose() => f.Dispose();

    static object?[] Sent(CraftEventMessageBase m)
    {
        var p = m.ToRpcParam();
        p[2] = 5;   // as the remote player sent it
        return p;
    }

    public static TheoryData<string, int, object, bool> Cases => new()
    {
        { "grenade", 3, 1, true },      // Explosion
        { "grenade", 3, 2, false },     // no such grenade event
        { "grenade", 3, -1, false },
        { "gas", 5, 0, true },
        { "gas", 5, 1, false },         // fire is the only gas event
        { "hook", 4, 12, true },        // a player id
        { "hook", 4, -1, true },        // no target
        { "hook", 4, -200, true },      // cancel
        { "hook", 4, -2, false },
        { "hook", 4, -150, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Event_kinds_and_target_ids_out_of_range_are_dropped(string craft, int entry, object value, bool routed)
    {
        var (message, weapon) = craft switch
        {
            "grenade" => ((CraftEventMessageBase)new CraftEventMessageGrenade(CRAFT_ID.GRENADE, eGrenadeEvent.Throw, 0, Vector3.One, Quaternion.Identity), grenade),
            "gas" => (new CraftEventMessageGas(eGasEvent.fire, Vector3.One, Quaternion.Identity), gas),
            _ => (new CraftEventMessageWirehook(Vector3.One, -100, CRAFT_ID.WIRE_HOOK), hook),
        };
        var args = Sent(message);
        args[entry] = value;

        Assert.Equal(routed, CraftEvents.Receive(remote, args));

        Assert.Equal(routed ? 1 : 0, weapon.Received.Count);
        Assert.Equal(routed ? 0 : 1, f.Fw.CountLines("RpcOnCraftEvent from player 5 dropped"));
    }
}
