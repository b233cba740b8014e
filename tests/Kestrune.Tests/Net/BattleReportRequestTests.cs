/*
 * Holds the hand-written battle reports against the generated client, first in the bytes they send
 * and then in how their replies are read. Send issues the same report by either route over a
 * SocketFixture, whose peer end hands back the frames for comparison. The reply test goes the
 * other way: the peer answers a hand-written report with a serialized result, and EndBattleReport
 * takes out the error code, text and value from inside the callback. Sequence ids differ from call
 * to call, so they are blanked when requests are compared and copied from the request when a reply
 * is made.
 */
using Kestrune.Net;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Net;

/// <summary>The battle reports written from their values: the generated requests' bytes, and their replies read in place.</summary>
public sealed class BattleReportRequestTests
{
    /// <summary>
    /// For the request test, which looks only at sent bytes: no reply is sent there, so there is
    /// nothing to end.
    /// </summary>
    static readonly AsyncCallback ignored = static _ => { };

    /// <summary>
    /// The values mostly differ from each other, so swapped fields would change the bytes, and the
    /// negative id covers the sign. A new object each time keeps the two routes from sharing state.
    /// </summary>
    static TBattleAttackInfo Hit() => new()
    {
        Attacker_network_id = 5, Victim_network_id = -6, Craft_id = CRAFT_ID.BOW, Is_head_shot = true,
        Point = new System.Numerics.Vector3(1, 2, 3), Normal = new System.Numerics.Vector3(0, 1, 0),
    };

    static TBattleSendDamageInfo Damage() => new() { Attacker = 5, Victim = 6, Damage = 12, Craft_id = CRAFT_ID.GRENADE };

    // Each request twice: as the generated client writes it, then from its values.
    static void Send(GameClientService.Client c, string call, bool handWritten)
    {
        // Each guarded case must stand above the plain one of the same name: with handWritten
        // false the guard fails and the call falls through to the generated client.
        switch (call)
        {
            case "C2G_BattleAttack" when handWritten: c.SendBattleAttack(7, Hit(), ignored, c); break;
            case "C2G_BattleAttack": c.C2G_BattleAttackAsync(7, Hit()); break;
            case "C2G_BattleUnderAttack" when handWritten: c.SendBattleUnderAttack(-2, Hit(), ignored, c); break;
            case "C2G_BattleUnderAttack": c.C2G_BattleUnderAttackAsync(-2, Hit()); break;
            case "C2G_BattleSendDamage" when handWritten: c.SendBattleSendDamage(Damage(), ignored, c); break;
            case "C2G_BattleSendDamage": c.C2G_BattleSendDamageAsync(Damage()); break;
            case "C2G_BattleAddHealthPoint" when handWritten: c.SendBattleAddHealthPoint(2.5f, ignored, c); break;
            case "C2G_BattleAddHealthPoint": c.C2G_BattleAddHealthPointAsync(new TBattleAddHealthPointInfo { Value_to_add = 2.5f }); break;
            case "C2G_BattleGearObtained" when handWritten: c.SendBattleGearObtained(-4, 30, (sbyte)GearType.kill, ignored, c); break;
            case "C2G_BattleGearObtained": c.C2G_BattleGearObtainedAsync(-4, new TBattleGearObtainedInfo { Amount = 30, Gear_type = (sbyte)GearType.kill }); break;
            default: throw new ArgumentOutOfRangeException(nameof(call), call, null);
        }
    }

    [Theory]
    [InlineData("C2G_BattleAttack")]
    [InlineData("C2G_BattleUnderAttack")]
    [InlineData("C2G_BattleSendDamage")]
    [InlineData("C2G_BattleAddHealthPoint")]
    [InlineData("C2G_BattleGearObtained")]
    public void A_report_written_from_its_values_is_the_generated_request_but_for_its_sequence_id(string call)
    {
        using var f = new SocketFixture();
        Send(f.Client, call, handWritten: false);
        Send(f.Client, call, handWritten: true);
        Send(f.Client, call, handWritten: true);  // a second one from the same kept protocol writes the same bytes

        // Frames arrive in the order they were sent, so the first is the generated one and the
        // next two are hand-written.
        byte[] generated = f.Peer.ReadFrame();
        byte[] first = f.Peer.ReadFrame();
        byte[] second = f.Peer.ReadFrame();

        // Offset of the sequence id in a frame read without its length header: 4 bytes of version
        // and type, 4 of name length, then the name, one byte per character. For C2G_BattleAttack
        // that is 4 + 4 + 16 = 24.
        int seqAt = 4 + 4 + call.Length;
        Assert.Equal(Blanked(generated, seqAt), Blanked(first, seqAt));
        Assert.Equal(Blanked(generated, seqAt), Blanked(second, seqAt));
        // The ids of two reports must differ even though the rest is equal, or their replies could
        // not be told apart.
        Assert.NotEqual(first.AsSpan(seqAt, 4).ToArray(), second.AsSpan(seqAt, 4).ToArray());
    }

    /// <summary>
    /// Works on a copy, because the caller still compares the real sequence ids afterwards.
    /// </summary>
    static byte[] Blanked(byte[] message, int seqAt)
    {
        var copy = (byte[])message.Clone();
        copy.AsSpan(seqAt, 4).Clear();
        return copy;
    }

    /// <summary>
    /// Columns are the call, the reply sent, then the expected code, text, whether an error was
    /// sent, and value. A killed target reads as 1, and a reply without a value as 0. The last row
    /// leaves the error out altogether, which must read as UnknownError with the sent flag false,
    /// and not as Success.
    /// </summary>
    public static TheoryData<string, TAbstractBase, NetErrorCode, string?, bool, int> Replies => new()
    {
        { "C2G_BattleGearObtained", new C2G_BattleGearObtainedResult { Net_err = new NetError(), Gear_total = 77 }, NetErrorCode.Success, null, true, 77 },
        { "C2G_BattleGearObtained", new C2G_BattleGearObtainedResult { Net_err = new NetError { Code = NetErrorCode.NeedGold, Msg = "short" }, Gear_total = 3 }, NetErrorCode.NeedGold, "short", true, 3 },
        { "C2G_BattleSendDamage", new C2G_BattleSendDamageResult { Net_err = new NetError(), Target_killed = true }, NetErrorCode.Success, null, true, 1 },
        { "C2G_BattleAttack", new C2G_BattleAttackResult { Net_err = new NetError { Code = NetErrorCode.UnknownError } }, NetErrorCode.UnknownError, null, true, 0 },
        { "C2G_BattleAddHealthPoint", new C2G_BattleAddHealthPointResult(), NetErrorCode.UnknownError, null, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_report_reply_is_read_in_place_with_its_code_text_and_value(string call, TAbstractBase reply, NetErrorCode code, string? text, bool errorSent, int value)
    {
        // The gear reply holds its error in field -2 and its value in -1; the others are read the
        // opposite way round, so the ids are chosen by call.
        using var f = new SocketFixture();
        (short errorField, short valueField) = call == "C2G_BattleGearObtained" ? ((short)-2, (short)-1) : ((short)-1, (short)-2);
        (NetErrorCode Code, string? Text, bool Sent, int Value)? read = null;
        // Runs when the reply arrives; until then read stays null, which is what the wait below
        // watches.
        AsyncCallback done = r =>
        {
            var got = f.Client.EndBattleReport(r, call, errorField, valueField, out string? message, out bool sent, out int v);
            read = (got, message, sent, v);
        };
        switch (call)
        {
            case "C2G_BattleGearObtained": f.Client.SendBattleGearObtained(0, 5, (sbyte)GearType.field, done, f.Client); break;
            case "C2G_BattleSendDamage": f.Client.SendBattleSendDamage(Damage(), done, f.Client); break;
            case "C2G_BattleAttack": f.Client.SendBattleAttack(1, Hit(), done, f.Client); break;
            default: f.Client.SendBattleAddHealthPoint(1, done, f.Client); break;
        }
        // The request has to be read first, since the reply must carry its sequence id to be
        // matched with the waiting call.
        var sentRequest = f.Peer.ReadMessage();
        f.Peer.SendFrame(Wire.Reply(call, sentRequest.Header.SeqID, reply));

        f.Until(() => read is not null, "the reply");

        Assert.Equal((code, text, errorSent, value), read!.Value);
        // Reading in place must also take the request off the waiting list, or each report would
        // leave an entry behind.
        Assert.Equal(0, f.Socket.WaitingRequests);
    }
}
