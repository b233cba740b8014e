using Kestrune.Engine.Hosting;
using Kestrune.Protocol.Game;
using Kestrune.Screens;

namespace Kestrune.Tests.Screens.Match;

/// <summary>A room counting down draws frame after frame without allocating: a countdown text is made only when its number changes.</summary>
public class RoomSteadyFrameTests
{
    [Theory]
    [InlineData(30)]  // the text counts down to the automatic start
    [InlineData(3)]   // the battle countdown's digit
    public void Frames_between_two_shown_seconds_allocate_nothing(int seconds)
    {
        using var fx = new RoomFixture();
        var room = fx.Room<UIFastMatchViewModel>(UIFastMatchViewModel.Build);
        room.Init(new C2G_EnterRoomResult { Player_id = 1, User_list = [RoomFixture.Member(1, "Me")] }, "token");
        fx.Peer.Drain();
        room.BattleAutoStart(seconds);
        var host = fx.Session.Framework.Host;
        host.StepFrames(12, HeadlessHost.DefaultFrameDelta);  // past the first tick, inside the same second
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(36, HeadlessHost.DefaultFrameDelta);  // six more ticks of 0.1 s
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(seconds > 3, room.txtCountdown.text.Length > 0);
        Assert.Equal(seconds <= 3, room.objBattleCountdown.activeSelf);
        Assert.Equal(0, allocated);
    }
}
