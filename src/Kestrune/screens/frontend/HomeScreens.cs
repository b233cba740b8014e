namespace Kestrune.Screens;

/// <summary>The templates of the lobby's account, profile, settings, mail and gift screens in the "ui" bundle's names.</summary>
public static class HomeScreens
{
    public static void Register()
    {
        ScreenTemplates.Register(UIAccountViewModel.TemplateName, UIAccountViewModel.Build);
        ScreenTemplates.Register(UIProfileViewModel.TemplateName, UIProfileViewModel.Build);
        ScreenTemplates.Register(UISettingViewModel.TemplateName, UISettingViewModel.Build);
        ScreenTemplates.Register(UIMailViewModel.TemplateName, UIMailViewModel.Build);
        ScreenTemplates.Register(UIGiftViewModel.TemplateName, UIGiftViewModel.Build);
    }
}
