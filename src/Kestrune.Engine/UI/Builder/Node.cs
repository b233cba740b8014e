namespace Kestrune.Engine.UI.Builder;

/// <summary>A plain object with a rectangle and nothing drawn; add components through <see cref="UINode.Setup"/>.</summary>
public sealed class Node(string name) : UINode(name)
{
    protected override void Configure(GameObject go) { }
}
