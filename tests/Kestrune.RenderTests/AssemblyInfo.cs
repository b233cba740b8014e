// Test classes run side by side, each a collection of its own, at most one per processor. The engine keeps one
// current host per process (its static facade: Time, SceneManager, ...), so every class that starts a host or
// touches the engine's or the game's state in this process belongs to the one serial collection below; only the
// classes whose tests run programs in child processes, each on a display of its own, stay out of it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 0)]

namespace Kestrune.RenderTests;

/// <summary>The classes that run a host or change engine or game state in the test process: one after another.</summary>
[CollectionDefinition(Name)]
public sealed class InProcess
{
    public const string Name = "In-process host";
}
