/*
 * Pins the integer values of the listed RuntimePlatform members and checks that no two members
 * share a value.
 */
namespace Kestrune.Engine.Tests;

public class RuntimePlatformTests
{
    // The lobby reads these numbers from the device record: they never change.
    [Theory]
    [InlineData(RuntimePlatform.Android, 11)]
    [InlineData(RuntimePlatform.IPhonePlayer, 8)]
    [InlineData(RuntimePlatform.WindowsPlayer, 2)]
    [InlineData(RuntimePlatform.WindowsEditor, 7)]
    [InlineData(RuntimePlatform.OSXEditor, 0)]
    [InlineData(RuntimePlatform.LinuxPlayer, 13)]
    public void Each_platform_has_its_wire_number(RuntimePlatform platform, int wire) => Assert.Equal(wire, (int)platform);

    [Fact]
    public void No_two_platforms_share_a_number()
    {
        var values = Enum.GetValues<RuntimePlatform>();
        // Enum.GetValues returns an entry for each name, even when two names have the same value,
        // so a duplicate makes the distinct count smaller.
        Assert.Equal(values.Length, values.Select(v => (int)v).Distinct().Count());
    }
}
