using Kestrune.Engine;

namespace Kestrune.Framework.Tables;

static class DesignTableWarnings
{
    /// <summary>A table made without its template's data (reached through I too early, or placed empty) is worth a warning: it blocks the real one.</summary>
    public static void WarnWhenEmpty(Component table, bool loadedFromContent)
    {
        if (!loadedFromContent)
            Debug.LogWarning($"[{table.GetType().Name}] created without its table data (reached before the scene loader made it?); the loaded table will be left out");
    }

    public static void LogError(string text) => Debug.LogError(text);
}
