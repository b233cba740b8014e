/*
 * Tests how a craft model chooses between battle and lobby when its object is switched on. Each
 * test builds the model inactive, finishes its setup, then calls SetActive(true) and reads which
 * components are enabled. With a battle controller present the craft runs and the lobby part is
 * off; without one the craft is disabled, and LinkToOwner puts its pieces on the character's
 * bones.
 */
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Battle;

namespace Kestrune.Tests.Crafts;

public class CraftLobbyTests
{
    /// <summary>
    /// The object is switched off before the lobby component is added, so nothing is decided until
    /// the test has finished its setup and activates it.
    /// </summary>
    static (TestWeapon craft, CraftLobbyBase lobby) Model(int pieces, params WEAPON_DUMMY_TYPE[] bones)
    {
        var craft = CraftFixture.Template<TestWeapon>(pieces, bones);
        craft.gameObject.SetActive(false);
        var lobby = craft.gameObject.AddComponent<CraftLobbyBase>();
        return (craft, lobby);
    }

    static Kestrune.Characters.TbCameraTarget CameraTarget(TestWeapon craft)
    {
        var child = new GameObject("CameraTarget");
        child.transform.SetParent(craft.transform, false);
        return child.AddComponent<Kestrune.Characters.TbCameraTarget>();
    }

    [Fact]
    public void In_a_battle_the_lobby_model_stays_inert()
    {
        using var f = new CraftFixture();
        // The controller hook is static, so the finally block resets it, or later tests would find
        // themselves in a battle.
        BattleParts.Controller = () => new BattleFakes.FakeBattle([]);
        try
        {
            var (craft, lobby) = Model(1, WEAPON_DUMMY_TYPE.dummy_bow);
            var target = CameraTarget(craft);
            craft.gameObject.SetActive(true);
            Assert.False(lobby.enabled);
            Assert.True(craft.enabled);
            Assert.True(target.enabled);
            Assert.Empty(lobby.prefabs);
        }
        finally { BattleParts.Reset(); }
    }

    [Fact]
    public void In_the_lobby_the_models_camera_targets_are_switched_off()
    {
        using var f = new CraftFixture();
        var (craft, _) = Model(1, WEAPON_DUMMY_TYPE.dummy_bow);
        var target = CameraTarget(craft);
        craft.gameObject.SetActive(true);
        Assert.False(target.enabled);
        Assert.False(craft.enabled);
    }

    [Fact]
    public void In_the_lobby_pieces_go_on_the_bones_and_ignored_ones_are_hidden()
    {
        using var f = new CraftFixture();
        var (craft, lobby) = Model(3, WEAPON_DUMMY_TYPE.dummy_bow, WEAPON_DUMMY_TYPE.dummy_bow_quiver, WEAPON_DUMMY_TYPE.dummy_bow_arrow);
        lobby.ignorePrefabs = [craft.prefabs[1]];
        craft.gameObject.SetActive(true);
        Assert.False(craft.enabled);
        var character = f.Player(bones: [WEAPON_DUMMY_TYPE.dummy_bow, WEAPON_DUMMY_TYPE.dummy_bow_quiver]);
        lobby.LinkToOwner(character.gameObject);

        Assert.Equal(["dummy_bow", "dummy_bow_quiver"], craft.prefabs.Take(2).Select(p => p.transform.parent!.name));
        // Piece 1 has a bone but is in ignorePrefabs; piece 2 finds no dummy_bow_arrow bone on
        // this character. That leaves piece 0 showing.
        Assert.Equal([true, false, false], craft.prefabs.Select(p => p.activeSelf));
        Assert.True(lobby.gameObject.activeSelf);
    }
}
