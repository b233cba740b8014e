/*
 * Runs a battle screen over a character world and checks that the ring round the sprint button
 * follows the local player's stamina. The constructor creates and activates the player first, then
 * starts the screen's loading job and steps the world until the screen has taken that player, so
 * the test can read the selected layout at once. The test then writes stamina by hand and runs
 * frames before it looks at the ring.
 */
using System.Numerics;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Characters;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Hud;

/// <summary>The stamina gauge on the sprint button of the shown layout, bound by the battle screen to the own character.</summary>
public sealed class SprintGaugeTests : IDisposable
{
    readonly CharacterWorld w = new();
    readonly UIBattleScene screen;
    readonly LocalPlayer player;

    public SprintGaugeTests()
    {
        w.UseContentCrafts([CRAFT_ID.BOW]);
        player = (LocalPlayer)w.Character(CharacterWorld.User(CharacterWorld.LocalId, crafts: (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), new Vector3(10, 0, 10));
        player.Activate();
        screen = new GameObject("UIBattleScene").AddComponent<UIBattleScene>();
        screen.StartCoroutine(screen.LoadAssetJob(player));
        Assert.True(w.Until(() => ReferenceEquals(screen.localPlayer, player)), "the screen takes the own character as its player");
    }

    public void Dispose()
    {
        // The screen and the input hub are destroyed while the world still stands; the checks skip
        // one that does not exist.
        if (screen.Exists()) Object.DestroyImmediate(screen.gameObject);
        if (TbVirtualInputModule.ExistInstance()) Object.DestroyImmediate(TbVirtualInputModule.I.gameObject);
        w.Dispose();
    }

    [Fact]
    public void The_ring_round_the_sprint_button_shows_the_stamina_left_and_goes_at_full_stamina()
    {
        var layout = screen.selectedControllerLayout!;
        var gauge = layout.sprintPrograssBar;
        Assert.NotNull(gauge);
        Assert.Same(layout.btnSprint!.gameObject, gauge.gameObject);
        var ring = gauge.extendPrograss!.gameObject;
        var fill = ring.GetComponent<Image>()!;
        w.Run(0.2);
        Assert.False(ring.activeInHierarchy);

        player.stemina = player.staminaMax * 0.4f;
        w.Frame();
        w.Frame();
        Assert.True(ring.activeInHierarchy);
        // The fill is compared with the player's present percentage, not with 0.4, so stamina that
        // moves during the two frames does not upset the check.
        Assert.Equal(player.steminaPercent, fill.fillAmount, 0.03f);

        player.stemina = player.staminaMax * 0.75f;
        w.Frame();
        Assert.Equal(player.steminaPercent, fill.fillAmount, 0.03f);

        player.stemina = player.staminaMax;
        w.Frame();
        Assert.False(ring.activeInHierarchy);
    }
}
