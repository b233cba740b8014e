/*
 * Feeds raw mouse motion and key presses to the host's input and checks what they have done to a
 * LocalPlayer after some frames. The constructor builds the chain in order: the character, its
 * activation, the UIBattleScene and its load job, then a wait until the screen has taken the
 * character as its player. The tests rely on that binding, since the input reaches the character
 * through the screen. Results are read from the player itself or through its IHudPlayer side.
 */
using System.Numerics;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Characters;

/// <summary>The own character driven by the battle screen's desktop bindings: the mouse on the look pad, the keys on the stick.</summary>
public sealed class LookInputTests : IDisposable
{
    readonly CharacterWorld w = new();
    readonly UIBattleScene screen;
    readonly LocalPlayer player;

    public LookInputTests()
    {
        player = (LocalPlayer)w.Character(CharacterWorld.User(CharacterWorld.LocalId, crafts: (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), new Vector3(10, 0, 10));
        player.Activate();
        screen = new GameObject("UIBattleScene").AddComponent<UIBattleScene>();
        screen.StartCoroutine(screen.LoadAssetJob(player));
        Assert.True(w.Until(() => screen.IsLayoutLoaded), "the layouts load");
        // The screen binds the own character itself once loaded.
        Assert.True(w.Until(() => ReferenceEquals(screen.localPlayer, player)), "the screen takes the own character as its player");
    }

    public void Dispose()
    {
        // The input module is a singleton, so it is destroyed by hand when one exists; the world
        // that hosts these objects goes last.
        if (screen.Exists()) Object.DestroyImmediate(screen.gameObject);
        if (TbVirtualInputModule.ExistInstance()) Object.DestroyImmediate(TbVirtualInputModule.I.gameObject);
        w.Dispose();
    }

    [Theory]
    [InlineData(60f, 0f, "right")]
    [InlineData(-60f, 0f, "left")]
    [InlineData(0f, -40f, "down")]
    [InlineData(0f, 40f, "up")]
    public void The_mouse_turns_the_view_the_way_it_moves(float dx, float dy, string way)
    {
        var input = w.Crafts.Fw.Host.Input;
        float pitch = player.PitchDegrees;
        var forward = player.transform.forward;
        var right = player.transform.right;
        // The screen's y grows upward: a mouse moved down has a negative y.
        input.AddMouseMotion(new Vector2(dx, dy));
        w.Run(1.0);
        var now = player.transform.forward;
        switch (way)
        {
            // Forward starts at a right angle to right, so the dot product starts at 0 and passes
            // 0.2 after a turn of about 11.5 degrees.
            case "right": Assert.True(Vector3.Dot(now, right) > 0.2f, $"turned {now} from {forward}, not toward {right}"); break;
            case "left": Assert.True(Vector3.Dot(now, right) < -0.2f, $"turned {now} from {forward}, not away from {right}"); break;
            // PitchDegrees grows as the view tips down, so a downward drag must raise it.
            case "down": Assert.True(player.PitchDegrees > pitch + 3f, $"pitch {player.PitchDegrees} from {pitch}"); break;
            case "up": Assert.True(player.PitchDegrees < pitch - 3f, $"pitch {player.PitchDegrees} from {pitch}"); break;
        }
        // The other axis must hold still: pitch to one decimal, or the view direction within about
        // 2.6 degrees (cosine 0.999).
        if (way is "right" or "left") Assert.Equal(pitch, player.PitchDegrees, 1);
        else Assert.True(Vector3.Dot(now, forward) > 0.999f, "a vertical drag turns no yaw");
    }

    [Fact]
    public void W_walks_the_own_character_forward_and_the_screen_reads_its_state()
    {
        var input = w.Crafts.Fw.Host.Input;
        var start = player.Position;
        input.Press(Kestrune.Engine.Input.KeyCode.W);
        w.Run(0.5);
        input.Release(Kestrune.Engine.Input.KeyCode.W);
        Assert.True(player.Position.Z > start.Z + 0.5f, $"walked from {start} to {player.Position}");
        IHudPlayer hud = player;
        Assert.Equal(CRAFT_ID.BOW, hud.currentCraft);
        Assert.Equal(CRAFT_ID.BOW, hud.craftSlots[0]);
        player.SetSubState(PlayerSubState.aim, 1f);
        Assert.True(hud.CheckSubState(HudSubState.aim));
    }
}
