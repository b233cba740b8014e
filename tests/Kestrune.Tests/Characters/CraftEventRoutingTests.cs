using System.Numerics;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Crafts;

namespace Kestrune.Tests.Characters;

/// <summary>A character's craft events: one made on this client goes out only; one from another client reaches the addressed craft.</summary>
public sealed class CraftEventRoutingTests : IDisposable
{
    readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(true, 0)]    // handed back it would be taken as another player's (a bow's full charge would answer itself for ever)
    [InlineData(false, 1)]
    public void An_event_made_here_is_not_handed_back_to_its_own_craft(bool madeHere, int taken)
    {
        var p = w.Character(CharacterWorld.User(CharacterWorld.LocalId, crafts: (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), new Vector3(10, 0, 10));
        var bow = (TestWeapon)p.GetCraft(CRAFT_ID.BOW)!;
        var message = new CraftEventMessageBase(CRAFT_ID.BOW, eEventType.bowFbiWarning);
        if (!madeHere) message.senderUserID = 2;

        p.OnCraftEvent(message);

        Assert.Equal(taken, bow.Received.Count);
    }
}
