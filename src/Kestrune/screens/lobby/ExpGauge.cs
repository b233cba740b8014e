namespace Kestrune.Screens;

/// <summary>An experience gauge's fill: experience over the next level's need; full at the top of the table (need 0).</summary>
public static class ExpGauge
{
    public static float Fill(int exp, int next) => next == 0 ? 1f : (float)exp / next;
}
