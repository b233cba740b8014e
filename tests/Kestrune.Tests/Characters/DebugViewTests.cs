/*
 * Runs the battle's debug views in a live world. One test presses the cheat key twice and follows
 * the player panel as it is made, filled from the own player and hidden. The other puts a roof
 * over the own player and takes it away, watching the renderer of the dust overlay. Both get their
 * player from Own, and Dispose undoes the static debug switch.
 */
using System.Globalization;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Rendering;
using Kestrune.Hud;
using Object = Kestrune.Engine.Object;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Tests.Characters;

/// <summary>The round's debug views: the player panel the debug key shows, the dust overlay hidden indoors.</summary>
public sealed class DebugViewTests : IDisposable
{
    readonly CharacterWorld w = new();

    /// <summary>
    /// DebugKeys.On is static and would stay on for later tests; the input module is destroyed
    /// while the world it lives in still exists.
    /// </summary>
    public void Dispose()
    {
        DebugKeys.On = false;
        if (TbVirtualInputModule.ExistInstance()) Object.DestroyImmediate(TbVirtualInputModule.I.gameObject);
        w.Dispose();
    }

    // The own character, the battle's local player (once the round has made its stand-in participants).
    LocalPlayer Own(Vector3 at)
    {
        w.Run(0.2);
        var p = (LocalPlayer)w.Character(CharacterWorld.User(CharacterWorld.LocalId), at);
        // Character already sets the local player, but then steps a frame; setting it again makes
        // sure this one is current when the test begins.
        w.Battle.SetLocalPlayer(p);
        return p;
    }

    [Fact]
    public void The_debug_key_shows_the_own_players_id_and_state_and_hides_them_again()
    {
        DebugKeys.On = true;
        new GameObject("hub").AddComponent<TbVirtualInputModule>();
        var p = Own(new Vector3(0, 0, 10));
        w.Run(0.1);
        // Passing true also finds inactive objects, so this proves that no panel exists before the
        // key, not merely that none is visible.
        Assert.Null(Object.FindObjectOfType<DebugPlayerInfo>(true));

        w.Battle.RunCheatKey(CheatKey.test2);
        var info = Object.FindObjectOfType<DebugPlayerInfo>(true);
        Assert.NotNull(info);
        Assert.True(w.Until(() => info.debugPanel!.activeSelf), "the panel shows");
        w.Run(0.1);
        Assert.Same(p, info.player);
        Assert.Contains(p.PlayerID.ToString(CultureInfo.InvariantCulture), info.txtUserIdx!.text, StringComparison.Ordinal);
        Assert.Contains(p.State.ToString(), info.txtState!.text, StringComparison.Ordinal);
        Assert.Contains(p.SubState.ToString(), info.txtSubState!.text, StringComparison.Ordinal);

        w.Battle.RunCheatKey(CheatKey.test2);
        Assert.True(w.Until(() => !info.debugPanel!.activeSelf), "the panel hides");
        // The second press hides the same panel and makes no new one; the hidden one is still
        // counted.
        Assert.Single(Object.FindObjectsOfType<DebugPlayerInfo>(true));
    }

    [Fact]
    public void The_dust_overlay_shows_only_while_the_own_player_is_outdoors()
    {
        Own(new Vector3(20, 0, 20));
        var dust = Primitive.Create(PrimitiveType.Quad, "dust");
        dust.AddComponent<testCameraDust>();
        var shown = dust.GetComponent<MeshRenderer>()!;
        w.Run(0.2);
        Assert.True(shown.enabled);

        // The box is centred 5 above the player and 4 wide, so it covers the spot where the player
        // stands.
        var roof = new GameObject("roof");
        roof.transform.position = new Vector3(20, 5, 20);
        roof.AddComponent<BoxCollider>().size = new Vector3(4, 0.5f, 4);
        // Hands the roof's new position to the physics world, so that queries find it there at
        // once.
        Physics.SyncTransforms();
        w.Run(0.2);
        Assert.False(shown.enabled);

        // Destroy takes effect at the end of a frame, so the overlay can only return during the
        // run that follows.
        Object.Destroy(roof);
        w.Run(0.2);
        Assert.True(shown.enabled);
    }
}
