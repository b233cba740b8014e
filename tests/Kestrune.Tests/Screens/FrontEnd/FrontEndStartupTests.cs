using Kestrune.Screens;
using Kestrune.Session;
using Kestrune.Tests.Session;

namespace Kestrune.Tests.Screens;

public sealed class FrontEndStartupTests : IDisposable
{
    readonly SessionFixture fx = new();

    public void Dispose()
    {
        LauncherServices.Current = null;
        FrontEndServices.Current = null;
        fx.Dispose();
    }

    [Fact]
    public void The_launcher_asks_the_real_key_chain_about_a_damaged_guest_id_file()
    {
        FrontEndStartup.Start(LauncherSettings.Default);
        var services = LauncherServices.Current!;

        File.WriteAllText(KeyChain.FilePath, "{\"userId\":");
        Assert.Equal(KeyChain.FilePath, services.DamagedGuestRecord());
        Assert.Equal(KeyChain.FilePath + ".bad", services.KeepDamagedGuestRecord());
        Assert.Null(services.DamagedGuestRecord());
    }
}
