namespace Kestrune.Engine.UI.Builder;

/// <summary>A container: optionally a background colour or picture, a clip, a row or column layout, a toggle group.</summary>
public sealed class Panel(string name) : UINode(name)
{
    /// <summary>A background of this colour (or tinting <see cref="Sprite"/>); none draws nothing.</summary>
    public Color? Color { get; init; }

    public Sprite? Sprite { get; init; }

    public ImageType ImageType { get; init; } = ImageType.Sliced;

    /// <summary>Clips the children to the panel.</summary>
    public bool Clip { get; init; }

    /// <summary>Catches pointer hits (a blocker behind a dialog) even without a colour.</summary>
    public bool BlocksPointer { get; init; }

    public LayoutKind Layout { get; init; }

    public float Spacing { get; init; }

    /// <summary>Centres a row or column along its axis (hidden children take no room).</summary>
    public bool CenterChildren { get; init; }

    public RectOffset? Padding { get; init; }

    /// <summary>Makes the check boxes directly below it one group.</summary>
    public bool ToggleGroup { get; init; }

    public bool AllowSwitchOff { get; init; }

    public float Alpha { get; init; } = 1f;

    protected override void Configure(GameObject go)
    {
        if (Color is not null || Sprite is not null || BlocksPointer)
        {
            var image = go.AddComponent<Image>();
            image.sprite = Sprite;
            image.type = Sprite is null ? ImageType.Simple : ImageType;
            image.color = Color ?? (Sprite is null ? new Color(0, 0, 0, 0) : Engine.Color.white);
        }
        if (Clip) go.AddComponent<RectMask2D>();
        if (Alpha < 1f) go.AddComponent<CanvasGroup>().alpha = Alpha;
        if (ToggleGroup) go.AddComponent<ToggleGroup>().allowSwitchOff = AllowSwitchOff;
        HorizontalOrVerticalLayoutGroup? layout = Layout switch
        {
            LayoutKind.Row => go.AddComponent<HorizontalLayoutGroup>(),
            LayoutKind.Column => go.AddComponent<VerticalLayoutGroup>(),
            _ => null,
        };
        if (layout is not null)
        {
            layout.spacing = Spacing;
            layout.centerChildren = CenterChildren;
            layout.padding = Padding ?? new RectOffset();
        }
    }

    protected override void AfterChildren(GameObject go)
    {
        var group = go.GetComponent<ToggleGroup>();
        if (group is not null)
            for (int i = 0; i < go.transform.childCount; i++)
            {
                var toggle = go.transform.GetChild(i).gameObject.GetComponent<Toggle>();
                if (toggle is not null) toggle.group = group;
            }
        go.GetComponent<HorizontalOrVerticalLayoutGroup>()?.SetLayout();
    }
}
