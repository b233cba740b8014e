/*
 * Tests which participants get a target marker when the drone's flight controls appear. A
 * character world supplies the players, some are killed or retired, and the layout is then built
 * from its template and shown. The markers are a fixed pool, so the number shown is capped at its
 * size and the rest stay inactive.
 */
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Characters;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Hud;

/// <summary>The drone layout's target markers: one per participant standing when the flight controls show.</summary>
public sealed class DroneMarkerTests : IDisposable
{
    readonly CharacterWorld w = new();
    readonly GameObject root = new(nameof(VirtualControllerPrefab.VirtualControllerDrone));

    public void Dispose()
    {
        Object.DestroyImmediate(root);
        w.Dispose();
    }

    [Theory]
    [InlineData(4, 0, 0, 4)]
    [InlineData(4, 1, 1, 2)]
    [InlineData(TouchLayoutTemplates.DroneMarkers + 2, 0, 0, TouchLayoutTemplates.DroneMarkers)]
    public void Showing_the_flight_controls_marks_each_participant_neither_dead_nor_retired(int participants, int dead, int retired, int marked)
    {
        var players = new List<Kestrune.Characters.AbstractPlayer>();
        // Index 0 is the local player; the others get ids from 11 up and stand 3 apart.
        for (int i = 0; i < participants; i++)
            players.Add(w.Character(CharacterWorld.User(i == 0 ? CharacterWorld.LocalId : 10 + i), new Vector3(3 * i, 0, 5)));
        // The dead start at index 1 and the retired follow them, so the groups never overlap. With
        // 4, 1, 1, player 1 is dead, player 2 is retired, and 0 and 3 are marked.
        for (int i = 0; i < dead; i++) players[1 + i].OnDead(CharacterWorld.LocalId, false, CRAFT_ID.BOW);
        for (int i = 0; i < retired; i++) players[1 + dead + i].OnRetire(CharacterWorld.LocalId);
        // Kept inactive while the template adds its parts, so the layout comes alive only when
        // complete.
        root.SetActive(false);
        TouchLayoutTemplates.Build(root.name, root);
        root.SetActive(true);
        var layout = root.GetComponent<VirtualControllerLayoutDrone>()!;
        Assert.Equal(TouchLayoutTemplates.DroneMarkers, layout.droneTargetIcons.Count);
        Assert.All(layout.droneTargetIcons, m => Assert.False(m.gameObject.activeSelf));

        layout.ShowUI();

        var shown = layout.droneTargetIcons.Where(m => m.gameObject.activeSelf).ToArray();
        Assert.Equal(marked, shown.Length);
        // Markers follow the order of the participants, and Take applies the pool's limit.
        var standing = players.Where(p => p.IsAlive && p.State != Kestrune.Characters.PlayerState.Retire).Take(marked).Select(p => p.AgentName);
        Assert.Equal(standing, shown.Select(m => m.idText!.text));
        Assert.All(shown, m => Assert.True(m.targetIconObject!.activeSelf));

        layout.HideUI();
        // Enabling the layout again after HideUI must not bring old markers back.
        layout.EnableLayaout();
        layout.DisableLayout();
        root.SetActive(false);
        Assert.All(layout.droneTargetIcons, m => Assert.False(m.gameObject.activeSelf));
    }
}
