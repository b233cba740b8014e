namespace Kestrune.Screens;

/// <summary>Which code a kick shows: the error record's code when it is not 0, else the reason code.</summary>
public static class KickCode
{
    public static int Choose(int? netErrorCode, int reasonCode) => netErrorCode is int c && c != 0 ? c : reasonCode;
}
