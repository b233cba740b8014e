/*
 * Calls a RemotePlayer's attack and retirement handlers directly and reads the traces they leave.
 * The attack case arms the shooter with a ShotWeapon whose effect overrides append text to Seen,
 * so the order and positions of the effects can be compared as strings. The retirement case looks
 * in the log kept by the world's fakes instead. xUnit builds a new instance for each case, so no
 * characters or log entries carry over.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Characters;

/// <summary>What another player's hit and retirement show on this client.</summary>
public sealed class RemoteShotTests : IDisposable
{
    readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    sealed class ShotWeapon : CraftWeaponBase
    {
        public readonly List<string> Seen = [];

        public override void ShowFireEffect(Vector3 from, Vector3 to) => Seen.Add($"fire {from} {to}");

        public override void StickDecal(Vector3 position, Vector3 decalNormal, Vector3 effectNormal) => Seen.Add($"decal {position}");

        /// <summary>
        /// The effect name leads the entry, so a shield hit reads as that name and the point, while
        /// a plain decal starts with "decal".
        /// </summary>
        public override IParticleEffect? StickDecalEx(Vector3 position, Vector3 normal, string name)
        {
            Seen.Add($"{name} {position}");
            return null;
        }
    }

    [Theory]
    [InlineData("Map", "decal")]
    [InlineData("Untagged", "decal")]
    [InlineData("AttackShield", RemotePlayer.ShieldHitEffect)]
    [InlineData("Enemy", null)]
    public void A_remote_hit_shows_its_shot_from_the_muzzle_and_marks_what_it_met(string tag, string? mark)
    {
        var shooter = (RemotePlayer)w.Character(CharacterWorld.User(2), new Vector3(4, 0, 10));
        var weapon = new GameObject("weapon").AddComponent<ShotWeapon>();
        weapon.owner = shooter;
        var muzzle = new GameObject("muzzle").transform;
        // Set apart from the shooter's own position, at height 1.5 and z 10.5 against 0 and 10, so
        // a shot drawn from the body would not match.
        muzzle.position = new Vector3(4, 1.5f, 10.5f);
        weapon.transformShot = muzzle;
        var at = new Vector3(4, 1, 20);
        shooter.OnAttack(new HitMessage(weapon, at, -Vector3.UnitZ) { tag = tag });
        Assert.Equal($"fire {muzzle.position} {at}", weapon.Seen[0]);
        // A null mark expects the fire entry alone: the Enemy case leaves nothing at the hit
        // point.
        if (mark is null) Assert.Single(weapon.Seen);
        else Assert.Equal($"{mark} {at}", weapon.Seen[1]);
    }

    [Fact]
    public void A_remote_retirement_tells_who_left_and_the_own_rank_now()
    {
        var own = (LocalPlayer)w.Character(CharacterWorld.User(CharacterWorld.LocalId), new Vector3(10, 0, 10));
        var leaver = (RemotePlayer)w.Character(CharacterWorld.User(2), new Vector3(4, 0, 10));
        w.Battle.LocalPlayer!.PlaySummary!.rankValue = 2;
        leaver.OnRetire(0);
        Assert.True(leaver.IsRetire);
        Assert.Contains("notice Top_Normal topExpulsionUser_arg1 p2", w.Fakes.Log);
        // The rank is read again after the call, so the notice is compared with the summary's
        // value at that moment.
        Assert.Contains($"notice Middle_Normal midNowRank {w.Battle.LocalPlayer.PlaySummary.rankValue}", w.Fakes.Log);
    }
}
