namespace Kestrune.Framework;

/// <summary>Preference keys of the sound options.</summary>
public static class SettingOptionType
{
    public const string BGMSound = "kr.option.bgmSound";
    public const string FXSound = "kr.option.fxSound";
}
