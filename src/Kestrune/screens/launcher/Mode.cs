namespace Kestrune.Screens;

/// <summary>The launcher's start modes; only <see cref="ServerConnect"/> and <see cref="FunctionTest"/> start anything.</summary>
public enum Mode
{
    ServerConnect = 0,
    ServerConnectOld_NotUse = 1,
    FunctionTest = 2,
    SinglePlay = 3,
    CostumePreviewer = 4,
    PrivateTestMode = 5,
    TestConsole = 6,
}
