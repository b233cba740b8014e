namespace Kestrune.Framework.Tables;

static class DesignTableWarnings
{
    /// <summary>A table made without its template's data (reached through I too early, or placed empty) is worth a warning: it blocks the real one.</summary>
    public static void WarnWhenEmpty(object table, bool loadedFromContent)
    {
        if (!loadedFromContent)
            CDebug.LogWarning("[{0}] created without its table data (reached before the scene loader made it?); the loaded table will be left out", table.GetType().Name);
    }
}
