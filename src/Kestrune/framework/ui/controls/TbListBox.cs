/*
 * Adds rows that carry their tag as key and the tag's text as label, and removes them by that same
 * tag.
 */
using Kestrune.Engine;

namespace Kestrune.Framework.UI;

/// <summary>A list of rows keyed by an object (by identity).</summary>
public class TbListBox : GameObjectList<TbListBoxItem>
{
    public Transform? List;

    public override void Awake()
    {
        base.Awake();
        if (List.Exists()) parent = List;
    }

    public TbListBoxItem AddWithTag(object? tag)
    {
        var item = CreateItem();
        item.customTag = tag;
        item.SetText(tag?.ToString());
        return Add(item);
    }

    public void RemoveWithTag(object? tag)
    {
        // Compared by reference: a tag of 5 boxed again does not match the row.
        var item = Find(i => ReferenceEquals(i.customTag, tag));
        if (item is not null) Remove(item, true);
    }
}
