/*
 * Runs the real FrontEndStartup and checks what it leaves in the static service holders: the guest
 * record checks tied to KeyChain, the notice popup, the home screen templates and the account
 * links. The session fixture is created before each test, and Dispose clears the holders before
 * the fixture itself goes.
 */
using Kestrune.Engine;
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

        // JSON cut off after the colon cannot be parsed, which makes the record count as damaged.
        File.WriteAllText(KeyChain.FilePath, "{\"userId\":");
        Assert.Equal(KeyChain.FilePath, services.DamagedGuestRecord());
        Assert.Equal(KeyChain.FilePath + ".bad", services.KeepDamagedGuestRecord());
        // Once the damaged file is kept under the .bad name, the same question finds nothing
        // wrong.
        Assert.Null(services.DamagedGuestRecord());
    }

    [Fact]
    public void The_launcher_asks_the_real_key_chain_whether_its_record_can_be_kept()
    {
        FrontEndStartup.Start(LauncherSettings.Default);
        var services = LauncherServices.Current!;
        Assert.Null(services.UnusableGuestRecord());

        // A folder in the place of the file makes the record unusable; the null just before shows
        // that the folder is the cause.
        Directory.CreateDirectory(KeyChain.FilePath);
        try
        {
            Assert.Equal(KeyChain.FilePath + " is a folder, not a file", services.UnusableGuestRecord());
        }
        finally
        {
            // Delete without the recursive flag works only because the folder is empty.
            Directory.Delete(KeyChain.FilePath);
        }
    }

    [Fact]
    public void The_start_up_installs_the_notice_popup_the_home_screens_and_the_account_links()
    {
        var links = new AccountLinks { SupportMail = "help@kestrune.test" };
        FrontEndStartup.Start(LauncherSettings.Default, links);

        Assert.IsType<NoticePopup>(TamberoWebView.view);
        Assert.Same(links, FrontEndServices.Current!.Links);
        GameObject? made = null;
        var routine = ScreenTemplates.Instantiate(UIGiftViewModel.TemplateName, go => made = go);
        // The template is made by a coroutine, so it is run to its end by hand here; only then has
        // the callback set made.
        while (routine.MoveNext()) { }
        Assert.NotNull(made!.GetComponent<UIGiftViewModel>());
    }
}
