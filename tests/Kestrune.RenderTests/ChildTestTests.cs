/*
 * Checks that ChildTest carries a pass or a failure message back from the child process, and that
 * Waits.Until gives up on an idle one.
 */
using System.Diagnostics;

namespace Kestrune.RenderTests;

public sealed class ChildTestTests
{
    /// <summary>
    /// The child finds this class by its full name and creates it by reflection, so it needs a
    /// parameterless constructor.
    /// </summary>
    internal sealed class Case
    {
        public void Passes()
        {
        }

        public void Fails() => Assert.Fail("the child's own failure");
    }

    [Fact]
    public void A_body_that_passes_in_the_child_passes() => ChildTest.Run<Case>(nameof(Case.Passes));

    [Fact]
    public void A_body_that_fails_in_the_child_fails_the_test_with_its_message()
    {
        var failure = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => ChildTest.Run<Case>(nameof(Case.Fails)));
        Assert.Contains("the child's own failure", failure.Message);
    }

    [Fact]
    public void A_child_that_neither_writes_nor_computes_is_given_up_as_stalled_long_before_the_ceiling()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var idle = Process.Start(new ProcessStartInfo("sleep", "600") { UseShellExecute = false })!;
        try
        {
            // The sleeper uses no processor time and the progress stays 0, so the two-second stall
            // limit ends the wait.
            string? why = Waits.Until(() => idle.HasExited, idle, static () => 0, stall: TimeSpan.FromSeconds(2));
            Assert.NotNull(why);
            Assert.Contains("stalled", why);
        }
        finally
        {
            idle.Kill();
            idle.WaitForExit();
        }
    }
}
