/*
 * Drives the custom room and the custom team room as a player would, and checks what reaches the
 * scripted peer and what the screen shows. Custom and Team build a view model through the shared
 * RoomFixture and call Init with an entry reply; the tests then raise notifications or press
 * buttons. The peer's Sent list keeps the outgoing messages in order, Message holds the shown
 * popup text and Loads the scene loads. Work deferred to the main thread shows up only after a
 * framework Step.
 */
using Kestrune.Protocol.Game;
using Kestrune.Screens;
using Kestrune.Session;

namespace Kestrune.Tests.Screens.Match;

/// <summary>The custom rooms on the headless host against a scripted wait-room peer.</summary>
public sealed class CustomRoomScreenTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Custom swaps in another fixture when a test needs a certain account
    /// class; Dispose releases whichever one is current.
    /// </summary>
    RoomFixture fx = new();
    const int Me = 2, Other = 5;

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Builds the server's entry reply. Dev_flag is 12, which has bit 8 set and bit 16 clear, so a
    /// master's change to both bits is visible in the sent value.
    /// </summary>
    static C2G_EnterCustomRoomResult Entry(int master, params WaitRoomUserInfo[] users) => new()
    {
        Player_id = Me, Master_player_id = master, Room_no = 17, Dev_flag = 8 | 4, User_list = [.. users],
    };

    UICustomMatchViewModel Custom(int master, CHARACTER_CLASS? accountClass = null, params WaitRoomUserInfo[] others)
    {
        // The account class is fixed when the fixture is constructed, so the default fixture is
        // disposed before its replacement is created. A room obtained before this point would
        // belong to the disposed fixture.
        if (accountClass is { } clz)
        {
            fx.Dispose();
            fx = new RoomFixture(clz);
        }
        var room = fx.Room<UICustomMatchViewModel>(UICustomMatchViewModel.Build);
        room.Init(Entry(master, [RoomFixture.Member(Me, "Me"), .. others]), "17");
        return room;
    }

    [Fact]
    public void The_master_sends_the_flags_with_bit_8_cleared_and_16_set_and_may_pick_random()
    {
        var room = Custom(Me);
        // Clearing 8 from 12 leaves 4, and setting 16 gives 20; bit 4 must survive.
        Assert.Contains("flags 20", fx.Peer.Sent);  // 12 in, 8 out, 16 in
        Assert.True(room.btnGameStart.gameObject.activeSelf);
        Assert.False(room.btnGameStart.interactable);  // locked until a member notification
        Assert.True(room.tgJob.Toggles[UICustomMatchViewModel.RandomToggle].interactable);
        Assert.Equal("RoomNo : 17", room.roomNo.text);
    }

    [Fact]
    public void A_member_who_is_not_master_sends_no_flags_and_random_is_locked()
    {
        var room = Custom(Other, null, RoomFixture.Member(Other, "Master", ready: true));
        // Looks for any message starting with "flags", not one value, so a member sending the
        // unchanged 12 would fail too.
        Assert.DoesNotContain(fx.Peer.Sent, s => s.StartsWith("flags", StringComparison.Ordinal));
        Assert.False(room.btnGameStart.gameObject.activeSelf);
        Assert.False(room.tgJob.Toggles[UICustomMatchViewModel.RandomToggle].interactable);

        room.DevFlagSet(16);  // bit 16 set: the jobs open, random stays locked
        Assert.True(room.tgJob.Toggles[0].interactable);
        Assert.False(room.tgJob.Toggles[UICustomMatchViewModel.RandomToggle].interactable);
        room.DevFlagSet(0);   // bit 16 clear: everyone plays the first job
        Assert.Equal(0, room.tgJob.selectedToggleIndex);
        Assert.All(room.tgJob.Toggles, t => Assert.False(t.interactable));
    }

    [Fact]
    public void Blood_stalker_enters_on_the_random_toggle_and_sends_99()
    {
        var room = Custom(Other, CHARACTER_CLASS.BLOOD_STALKER, RoomFixture.Member(Other, "Master"));
        Assert.Equal(UICustomMatchViewModel.RandomToggle, room.tgJob.selectedToggleIndex);
        // Comparing the whole filtered list also proves that the class is sent once on entry, not
        // once for the toggle and again for the account class.
        Assert.Equal(["class RANDOM"], fx.Peer.Sent.Where(s => s.StartsWith("class", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_observer_locks_the_jobs_and_marks_the_player()
    {
        var room = Custom(Me);
        // Toggle 5 is the observer. Choosing it sends the class like any job, but then locks every
        // toggle, the chosen one included.
        room.tgJob.selectedToggleIndex = 5;
        Assert.Equal("class OBSERVER", fx.Peer.Sent[^1]);
        Assert.All(room.tgJob.Toggles, t => Assert.False(t.interactable));
        Assert.True(NetMatchRoom.I.roomInfo!.isObserver);
    }

    [Fact]
    public void The_start_button_follows_the_readiness_of_the_shown_members()
    {
        var room = Custom(Me);
        room.UserJoined(RoomFixture.Member(Other, "Late"));
        // With only one of two shown members ready the button must stay locked; it opens when the
        // late joiner is ready as well.
        room.UserReady(Me, true);
        Assert.False(room.btnGameStart.interactable);
        room.UserReady(Other, true);
        Assert.True(room.btnGameStart.interactable);
        room.btnGameStart.onClick.Invoke();
        Assert.Equal("start", fx.Peer.Sent[^1]);
        // The press locks the button again, so a second click cannot send another start.
        Assert.False(room.btnGameStart.interactable);

        var record = new TGameWillBeStartSoonInfo
        {
            Game_user_list = [new GameUserInfo { Player_id = Me, Class_type = CHARACTER_CLASS.OBSERVER, Init_status = new(), Craft_init_list = [] },
                new GameUserInfo { Player_id = Other, Class_type = CHARACTER_CLASS.PYRO_MANIAC, Init_status = new(), Craft_init_list = [] }],
            Settings = new TBattleSettings(), Alive_cutline = 1,
        };
        room.GameWillBeStartSoon(record);  // at once, without a countdown
        fx.Session.Framework.Step();
        Assert.Single(fx.Loads);
        // The observer is taken out of the very record that was passed in, so a caller holding it
        // sees the shortened list.
        Assert.Equal([Other], record.Game_user_list.Select(u => u.Player_id));
    }

    UICustomTeamMatchViewModel Team(params WaitRoomUserInfo[] others)
    {
        var room = fx.Room<UICustomTeamMatchViewModel>(UICustomTeamMatchViewModel.Build);
        room.Init(Entry(Me, [RoomFixture.Member(Me, "Me"), .. others]), "17");
        return room;
    }

    /// <summary>
    /// In the team room Costume_type carries the team: 0 for none, 1 for the first toggle and 2 for
    /// the second.
    /// </summary>
    static WaitRoomUserInfo OnTeam(int id, int team, bool ready)
    {
        var m = RoomFixture.Member(id, "p" + id, ready);
        m.Costume_type = (sbyte)team;
        return m;
    }

    [Fact]
    public void With_four_shown_and_two_ready_on_A_team_A_is_full_and_B_is_open()
    {
        // Me plus three makes four shown, so two ready players fill a team. Toggle 0 is team 1,
        // where 10 and 11 are both ready; the refusal comes before anything is sent.
        var room = Team(OnTeam(10, 1, true), OnTeam(11, 1, true), OnTeam(12, 2, false));
        room.tgTeam.selectedToggleIndex = 0;
        room.btnGameReady.onClick.Invoke();
        Assert.Equal(UICustomTeamMatchViewModel.TeamFullMessage, fx.Message);
        Assert.False(room.isReady);
        Assert.Equal(0, fx.Peer.Count("ready"));
        // Closes the message box before the second attempt on the other team.
        fx.Services.Popups.Confirm();

        room.tgTeam.selectedToggleIndex = 1;
        room.btnGameReady.onClick.Invoke();
        Assert.Equal(1, fx.Peer.Count("ready"));
        Assert.True(room.isReady);
    }

    [Fact]
    public void With_five_shown_a_third_ready_player_is_allowed_on_a_team()
    {
        // Five are shown now, so a team may hold three: the same two ready players on team 1 leave
        // room for one more.
        var room = Team(OnTeam(10, 1, true), OnTeam(11, 1, true), OnTeam(12, 2, false), OnTeam(13, 2, false));
        room.tgTeam.selectedToggleIndex = 0;
        room.btnGameReady.onClick.Invoke();
        Assert.Equal(1, fx.Peer.Count("ready"));
    }

    [Fact]
    public void A_reused_team_room_clears_its_team_and_sends_team_0_on_entry()
    {
        var room = Team();
        room.tgTeam.selectedToggleIndex = 1;
        Assert.Equal("team 2", fx.Peer.Sent.Last(s => s.StartsWith("team", StringComparison.Ordinal)));
        // Only what the second Init sends may count, so the "team 2" from the first stay is
        // removed.
        fx.Peer.Sent.Clear();

        // The same room object is entered again; without a reset the old toggle would still be
        // selected while the server knows of no team.
        room.Init(Entry(Me, RoomFixture.Member(Me, "Me")), "18");
        Assert.Equal(-1, room.tgTeam.selectedToggleIndex);
        Assert.Equal(["team 0"], fx.Peer.Sent.Where(s => s.StartsWith("team", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_master_cannot_start_while_a_shown_member_has_no_team()
    {
        var room = Team(OnTeam(10, 0, true));
        room.UserReady(Me, true);
        // Calls the handler directly, so the team check itself is tested and not the button's
        // lock. Member 10 is ready but on team 0.
        room.OnButtonStart();
        Assert.Equal(UICustomTeamMatchViewModel.SomeoneWithoutTeamMessage, fx.Message);
        Assert.Equal(0, fx.Peer.Count("start"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_log_view_starts_every_entry_empty_and_shows_the_rooms_lines_and_the_engine_log(bool team)
    {
        var room = team ? fx.Room<UICustomTeamMatchViewModel>(UICustomTeamMatchViewModel.Build) : fx.Room<UICustomMatchViewModel>(UICustomMatchViewModel.Build);
        // Planted before Init, this line must be missing from the log after it, which shows that
        // entry clears the view and then writes the joins.
        room.logView.AddChat("left from before");
        room.Init(Entry(Other, RoomFixture.Member(Me, "Me"), RoomFixture.Member(Other, "<b>Boss</b>")), "17");
        Assert.Equal(["Join : Me", "Join : <b>Boss</b>"], room.logView.logQueue);

        room.UserReady(Other, true);
        room.UserCharSelect(Other, CHARACTER_CLASS.PYRO_MANIAC);
        room.UserReady(99, true);  // no slot holds it: logged all the same
        Kestrune.Engine.Debug.LogError("an engine error");
        Assert.Equal(["Join : Me", "Join : <b>Boss</b>", "ready player:5", "change char user:5,PYRO_MANIAC", "ready player:99", "[E] an engine error"], room.logView.logQueue);
        // The text is the queue joined by line breaks, so the two may not drift apart.
        Assert.Equal(string.Join("\n", room.logView.logQueue), room.logView.txtLog!.text);
        Assert.False(room.logView.txtLog.supportRichText);  // a member's name is shown as it stands

        room.Init(Entry(Me, RoomFixture.Member(Me, "Me")), "18");
        Assert.Equal(["Join : Me"], room.logView.logQueue);
    }

    [Fact]
    public void A_room_error_shows_once_and_a_line_from_another_thread_waits_for_the_main_thread()
    {
        // With this sink subscribed the error also goes to the engine log, which the room's view
        // shows too; exactly one line is expected in spite of the two routes.
        using var deviceLog = Kestrune.Framework.LogHub.Subscribe(new Kestrune.Framework.EngineLogSink());
        var room = Custom(Me);
        room.logView.LogClear();
        Kestrune.Framework.LogMatchUI.LogError("broken start");
        Assert.Equal(["[E] [MatchUI] broken start"], room.logView.logQueue);

        var other = new Thread(static () => Kestrune.Framework.LogMatchUI.Log("from afar"));
        other.Start();
        // The bounded wait makes a blocked thread fail the test instead of hanging the run.
        Assert.True(other.Join(TimeSpan.FromSeconds(30)));
        // The thread has finished, yet its line is not in the queue; it is added during the next
        // Step, on the main thread.
        Assert.Single(room.logView.logQueue);
        fx.Session.Framework.Step();
        Assert.Equal("from afar", room.logView.logQueue.Last());
    }
}
