/*
 * Covers the training dummies of local play, from the room's user list to being hit, dying,
 * reviving and killing the own character. The constructor turns on the debug switches and makes a
 * CharacterManager, and Create takes each player through the factory and into the battle. Those
 * switches, the kill camera hook and the time scale are static, so Dispose puts them back for the
 * tests that follow.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Characters;

/// <summary>Local play's training dummies (a debug switch) and the debug key that has one kill the own character.</summary>
public sealed class TrainingDummyTests : IDisposable
{
    readonly CharacterWorld w = new();
    readonly CharacterManager factory;
    /// <summary>
    /// Read when the test object is built, before a test can replace the static hook, so Dispose
    /// can restore it.
    /// </summary>
    readonly Func<IKillCamera?> killCamera = LocalPlayer.KillCamera;

    public TrainingDummyTests()
    {
        DebugKeys.On = true;
        LocalPlay.Dummies = 2;
        factory = new GameObject("CharacterManager").AddComponent<CharacterManager>();
    }

    public void Dispose()
    {
        LocalPlayer.KillCamera = killCamera;
        LocalPlay.Reset();
        DebugKeys.On = false;
        Time.timeScale = 1f;
        // The factory may already be gone, and must go before the world it lives in is disposed.
        if (factory.Exists()) Object.DestroyImmediate(factory.gameObject);
        w.Dispose();
    }

    AbstractPlayer Create(int id, bool local = false)
    {
        var user = CharacterWorld.User(id, crafts: (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1));
        // Every player is asked for at the same spot, so the dummies' places in the row are not
        // decided here. Craft info is set before the player joins the battle, and InitWhenStart
        // comes last.
        var p = (AbstractPlayer)factory.CreatePlayer(user, new Vector3(10, 0, 10), Quaternion.Identity)!;
        p.SetBattleCraftInfo(user.Craft_init_list);
        w.Battle.GamePlayerAdd(p);
        p.InitWhenStart();
        return p;
    }

    [Fact]
    public void The_room_holds_the_dummies_only_with_the_debug_switch()
    {
        // The own user plus two dummies. Dummies stays at 2 below, so the debug switch alone
        // empties the room of them.
        Assert.Equal(3, LocalPlay.BuildRoom().initData!.Game_user_list!.Count);
        DebugKeys.On = false;
        Assert.Single(LocalPlay.BuildRoom().initData!.Game_user_list!);
    }

    [Fact]
    public void Dummies_stand_still_in_a_row_in_front_take_hits_die_and_come_back_to_their_place()
    {
        var own = (LocalPlayer)Create(CharacterWorld.LocalId, local: true);
        var a = (RemotePlayer)Create(LocalPlay.FirstDummyId);
        var b = (RemotePlayer)Create(LocalPlay.FirstDummyId + 1);
        own.Activate();
        w.Run(0.5);
        foreach (var d in new[] { a, b })
        {
            // The own character is created at z = 10, which puts the row about 7 units in front.
            Assert.InRange(d.Position.Z, 16.5f, 17.5f);
            Assert.True(Vector3.Dot(d.transform.forward, -Vector3.UnitZ) > 0.99f, "a dummy faces the player");
        }
        Assert.Equal(2.2f, MathF.Abs(a.Position.X - b.Position.X), 2);
        var home = a.Position;

        a.UnderAttack(CharacterWorld.Hit(own, CRAFT_ID.BOW, a));
        Assert.True(a.healthPoint < a.HealthPointMax, "the dummy takes the hit");
        // The hit only lowers health; death comes by the same notification a server would send, so
        // it is raised by hand.
        NetBattleRoom.I.BattleNotifyServiceHandler_OnG2C_BattlePlayerDeadNotify(a.PlayerID, new TBattlePlayerDeadInfo { Attacker_id = own.PlayerID, Craft_id = CRAFT_ID.BOW });
        Assert.False(a.IsAlive);
        w.Run(TrainingDummy.ReviveSeconds + 0.5);
        Assert.True(a.IsAlive, "the dummy comes back");
        w.Run(0.5);
        // The extra half second lets the revived dummy settle before its place is compared with
        // the one noted before the hit.
        Assert.True(Vector3.Distance(home, a.Position) < 0.1f, $"back at {home}, not {a.Position}");
    }

    [Fact]
    public void The_kill_key_has_the_nearest_dummy_kill_the_own_character_through_the_kill_camera()
    {
        LocalPlayer.KillCamera = DeadCamEffect.Take;
        var own = (LocalPlayer)Create(CharacterWorld.LocalId, local: true);
        var a = Create(LocalPlay.FirstDummyId);
        Create(LocalPlay.FirstDummyId + 1);
        own.Activate();
        // At 2 units this dummy is nearer than the other, which keeps its place in the row.
        a.transform.position = own.Position + new Vector3(0, 0, 2);
        Assert.True(CharacterDebugKeys.KillOwnCharacter());
        Assert.False(own.IsAlive);
        Assert.True(DeadCamEffect.isRunning);
        Assert.True(own.deadCamRunning);
    }
}
