/*
 * Records the physics callbacks of every instance in one shared static list, so a test can read
 * the order of events across objects. Take returns the lines joined by spaces and empties the
 * list, so each call covers only what came since the last.
 */
using Kestrune.Engine.Physics;

namespace Kestrune.Engine.Tests.Physics;

/// <summary>Writes the trigger and collision callbacks it gets as "self:Enter:other" (other "destroyed" when gone).</summary>
public sealed class ContactLog : MonoBehaviour
{
    public static readonly List<string> Lines = [];

    /// <summary>
    /// A destroyed component tests false here, so its name is not read.
    /// </summary>
    static string Name(Component c) => c ? c.name : "destroyed";

    public override void OnTriggerEnter(Collider other) => Lines.Add($"{name}:Enter:{Name(other)}");

    public override void OnTriggerStay(Collider other) => Lines.Add($"{name}:Stay:{Name(other)}");

    public override void OnTriggerExit(Collider other) => Lines.Add($"{name}:Exit:{Name(other)}");

    public override void OnCollisionEnter(Collision collision) => Lines.Add($"{name}:Hit:{Name(collision.collider)}");

    public static string Take()
    {
        var s = string.Join(" ", Lines);
        Lines.Clear();
        return s;
    }
}
