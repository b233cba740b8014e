namespace Kestrune.Screens;

/// <summary>A tab of the store with its cells, in the content view's order.</summary>
public sealed class StoreCategory
{
    public string term = "";
    public List<StoreCell> cells = [];
}
