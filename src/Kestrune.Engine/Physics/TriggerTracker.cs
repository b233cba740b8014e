namespace Kestrune.Engine.Physics;

/// <summary>
/// Finds trigger overlaps once per fixed step and turns them into enter, stay and exit events.
/// A pair needs one trigger and one moving shape. A shape that is disabled or leaves the world while
/// inside ends its pairs with an exit on the next step, so "who is inside" lists stay right.
/// </summary>
public sealed class TriggerTracker
{
    Dictionary<long, (PhysicsShape First, PhysicsShape Second)> previous = new(64);
    Dictionary<long, (PhysicsShape First, PhysicsShape Second)> current = new(64);
    readonly List<TriggerEvent> events = new(64);
    readonly List<PhysicsShape> candidates = new(32);

    /// <summary>The events of the last step: enters and stays in pair order, then exits.</summary>
    public IReadOnlyList<TriggerEvent> Events => events;

    public void Step(PhysicsWorld world)
    {
        events.Clear();
        current.Clear();
        var layers = world.Layers;
        var moving = world.Dynamics;
        for (int i = 0; i < moving.Count; i++)
        {
            var d = moving[i];
            if (!d.Active) continue;
            candidates.Clear();
            world.Candidates(d.Bounds, candidates, d);
            for (int j = 0; j < candidates.Count; j++)
            {
                var o = candidates[j];
                if (!d.IsTrigger && !o.IsTrigger) continue;
                if (!o.IsStatic && o.Id < d.Id) continue; // a pair of moving shapes is found from its lower id only
                if (!layers.Collide(d.Layer, o.Layer) || !ShapeMath.Overlaps(d, o)) continue;
                long key = d.Id < o.Id ? ((long)d.Id << 32) | (uint)o.Id : ((long)o.Id << 32) | (uint)d.Id;
                // The trigger comes first so a listener reads "trigger, visitor".
                current[key] = d.IsTrigger && !o.IsTrigger ? (d, o) : o.IsTrigger && !d.IsTrigger ? (o, d) : d.Id < o.Id ? (d, o) : (o, d);
            }
        }
        foreach (var (key, pair) in current)
        {
            events.Add(new TriggerEvent(previous.ContainsKey(key) ? ContactPhase.Stay : ContactPhase.Enter, pair.First, pair.Second));
        }
        foreach (var (key, pair) in previous)
        {
            if (!current.ContainsKey(key)) events.Add(new TriggerEvent(ContactPhase.Exit, pair.First, pair.Second));
        }
        (previous, current) = (current, previous);
    }

    /// <summary>Forgets every pair without exit events (a scene being unloaded).</summary>
    public void Clear()
    {
        previous.Clear();
        current.Clear();
        events.Clear();
    }
}
