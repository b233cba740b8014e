namespace Kestrune.Engine.UI;

/// <summary>Stacks its children top to bottom; each keeps its height.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => true;
}
