using System.Globalization;
using Kestrune.Engine;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework.UI;
using Kestrune.Screens;

namespace Kestrune.Session;

/// <summary>The per-event tag and extras of an error report, read from the running game. Main thread only.</summary>
public static class ErrorReportContext
{
    /// <summary>The battle controller while one exists (it registers itself); none outside a battle.</summary>
    public static IBattleReportSource? Battle { get; set; }

    /// <summary>
    /// Adds the tag and extras in the table's order. A failing step stops the collection there: what was
    /// collected so far is kept and the failure is swallowed, so a report never fails on its own context.
    /// </summary>
    internal static void Collect(PendingReport report)
    {
        try
        {
            if (AccountManager.ExistInstance()) report.SetTag("ConnServer", AccountManager.I.ServerName);
            report.SetExtra("Display.Resolution", Screen.width.ToString(CultureInfo.InvariantCulture) + "x" + Screen.height.ToString(CultureInfo.InvariantCulture));
            report.SetExtra("Play Time", Time.unscaledTime.ToString(CultureInfo.InvariantCulture));
            report.SetExtra("Level Play Time", Time.timeSinceLevelLoad.ToString(CultureInfo.InvariantCulture));
            report.SetExtra("Current Level", SceneManager.GetActiveScene().name);
            int quality = QualityLevels.current;
            report.SetExtra("Quality Level", QualityLevels.names[quality] + " (" + quality.ToString(CultureInfo.InvariantCulture) + ")");
            var battle = Battle;
            if (battle is not null)
            {
                string? charClass = battle.LocalPlayerClassName;
                if (charClass is not null) report.SetExtra("CharClass", charClass);
                if (battle.RoomID is { } room) report.SetExtra("RoomID", room);
            }
            if (UILobbyScene.ExistInstance()) report.SetExtra("Lobby ViewModel", UILobbyScene.I.CurrentUIViewModelName);
        }
        catch (Exception)
        {
            // Swallowed on purpose: the event goes with what was collected.
        }
    }
}
