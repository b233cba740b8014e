using System.Text;

namespace Kestrune.Engine.Content;

/// <summary>Collects every problem found in content, so a load reports them all together with file and row.</summary>
public sealed class ContentErrors
{
    readonly List<string> items = [];

    public int Count => items.Count;
    public IReadOnlyList<string> Items => items;

    /// <summary>Adds "WHERE: MESSAGE" (WHERE as "leagues.json row 2").</summary>
    public void Add(string where, string message) => items.Add(where + ": " + message);

    public void AddRange(ContentErrors other) => items.AddRange(other.items);

    /// <summary>Throws one <see cref="ContentException"/> listing every problem, when there is any.</summary>
    public void ThrowIfAny(string what)
    {
        if (items.Count == 0) return;
        var text = new StringBuilder();
        text.Append(what).Append(": ").Append(items.Count).Append(items.Count == 1 ? " problem" : " problems");
        foreach (var item in items) text.Append('\n').Append(item);
        throw new ContentException(text.ToString());
    }

    public override string ToString() => string.Join("\n", items);
}
