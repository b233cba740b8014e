/*
 * Checks FindProblem, which returns null for a usable start record and otherwise one text naming
 * what is wrong. Each case takes a complete record from Valid, spoils one thing and expects the
 * exact text.
 */
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Protocol;

public class StartInfoCheckTests
{
    /// <summary>
    /// Builds a new record on each call, because the breakages change it in place. The 7 in the
    /// expected texts is this Player_id.
    /// </summary>
    static TGameWillBeStartSoonInfo Valid() => new()
    {
        Game_user_list =
        [
            new GameUserInfo
            {
                Player_id = 7,
                Init_status = new TGameUserStatus { Max_health_point = 100 },
                Craft_init_list = [new TCraftInit { Craft_id = CRAFT_ID.BOW, Slot = CRAFT_SLOT.CRAFT1 }],
            },
        ],
        Alive_cutline = 1,
        Settings = new TBattleSettings(),
    };

    [Fact]
    public void A_complete_start_record_has_no_problem()
    {
        Assert.Null(Valid().FindProblem());
    }

    /// <summary>
    /// Each action spoils a single row, so the text can only come from that row. The two slot cases
    /// lie on either side of the valid range: NONE prints as 9, and -1 has no name.
    /// </summary>
    public static TheoryData<string, Action<TGameWillBeStartSoonInfo>> Breakages => new()
    {
        { "no participant list", s => s.Game_user_list = null },
        { "no point settings", s => s.Settings = null },
        { "alive cut line 0 is below 1", s => s.Alive_cutline = 0 },
        { "participant 7 has no limits", s => s.Game_user_list![0].Init_status = null },
        { "participant 7 has no craft list", s => s.Game_user_list![0].Craft_init_list = null },
        { "participant 7 has a craft in slot 9", s => s.Game_user_list![0].Craft_init_list![0].Slot = CRAFT_SLOT.NONE },
        { "participant 7 has a craft in slot -1", s => s.Game_user_list![0].Craft_init_list![0].Slot = (CRAFT_SLOT)(-1) },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_start_record_the_battle_cannot_be_built_from_is_named(string problem, Action<TGameWillBeStartSoonInfo> breakIt)
    {
        TGameWillBeStartSoonInfo info = Valid();
        breakIt(info);

        Assert.Equal(problem, info.FindProblem());
    }
}
