namespace Kestrune.Screens;

/// <summary>The content branch of an asset-server entry; its name is the account model's server name.</summary>
public enum Branch
{
    Master = 0,
    ZBT = 1,
    NV = 2,
    BRS = 3,
}
