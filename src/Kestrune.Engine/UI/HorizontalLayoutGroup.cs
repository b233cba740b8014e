namespace Kestrune.Engine.UI;

/// <summary>Lines its children up left to right; each keeps its width.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => false;
}
