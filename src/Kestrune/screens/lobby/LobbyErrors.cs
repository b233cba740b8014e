using Kestrune.Framework.UI;

namespace Kestrune.Screens;

/// <summary>Failures of lobby requests in the shared message box, which is made first when the scene has none.</summary>
public static class LobbyErrors
{
    /// <summary>A server code by its name; anything else as an unknown error that returns to the title.</summary>
    public static void ShowNetError(Exception e)
    {
        if (!UIMessagePopup.ExistInstance()) SharedScreens.EnsureAll();
        UIMessagePopup.ShowNetError(e);
    }
}
