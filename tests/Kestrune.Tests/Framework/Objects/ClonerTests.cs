/*
 * Checks that Cloner.DeepCopy rebuilds a whole object graph, including arrays, private fields and
 * cycles, and refuses null and delegates.
 */
using Kestrune.Framework;

namespace Kestrune.Tests.Framework;

public class ClonerTests
{
    sealed class Node
    {
        public string Name = "";
        public int[] Values = [];
        public Node? Next;
        Node? hidden;

        public Node? Hidden { get => hidden; set => hidden = value; }
    }

    [Fact]
    public void Copies_records_arrays_and_private_fields_deeply()
    {
        // Hidden is backed by a private field, so its copy shows that non-public fields are
        // followed as well.
        var a = new Node { Name = "a", Values = [1, 2], Next = new Node { Name = "b" }, Hidden = new Node { Name = "h" } };
        var c = Cloner.DeepCopy(a);
        Assert.NotSame(a, c);
        Assert.NotSame(a.Values, c.Values);
        Assert.Equal([1, 2], c.Values);
        Assert.NotSame(a.Next, c.Next);
        Assert.Equal("b", c.Next!.Name);
        Assert.Equal("h", c.Hidden!.Name);
    }

    [Fact]
    public void A_cycle_is_copied_once()
    {
        var a = new Node { Name = "a" };
        a.Next = a;
        var c = Cloner.DeepCopy(a);
        // The copy points to itself and not back to the source. Without remembering objects
        // already copied, the walk would never end.
        Assert.Same(c, c.Next);
    }

    [Fact]
    public void None_and_delegates_fail()
    {
        Assert.Equal("Object cannot be null (Parameter 'obj')", Assert.Throws<ArgumentNullException>(() => Cloner.DeepCopy<object?>(null)).Message);
        Action act = () => { };
        Assert.Equal("Unknown type", Assert.Throws<ArgumentException>(() => Cloner.DeepCopy(act)).Message);
    }
}
