namespace Kestrune.Framework.UI;

/// <summary>What the back key does at a handler.</summary>
public enum BACKBTN_TYPE
{
    Back = 0,
    Quit = 1,
    Ignore = 2,
}
