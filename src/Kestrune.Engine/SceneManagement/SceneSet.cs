/*
 * Tracks which scenes are loaded and active, and carries out loads and unloads. Load, LoadAsync
 * and UnloadAsync check a request and append it to one queue, except that Load runs at once
 * between frames. RunPending drains that queue from the front and hands each entry to LoadNow or
 * UnloadNow, which change the loaded list, run user callbacks and raise the events. Exceptions
 * from event handlers, Prepare and Build are logged, so they don't stop the queue.
 */
using Kestrune.Engine.Core;

namespace Kestrune.Engine.SceneManagement;

/// <summary>The loaded scenes of one runtime, the active one, the kept-across-loads one, and queued loads.</summary>
internal sealed class SceneSet
{
    enum OperationKind { Load, LoadAsync, Unload }

    /// <summary>
    /// Kind decides which fields are set: both loads fill Name, Mode and Source, LoadAsync adds
    /// Operation, and Unload fills Target and Operation.
    /// </summary>
    sealed class Pending
    {
        public OperationKind Kind;
        public string Name = "";
        public LoadSceneMode Mode;
        public ISceneSource? Source;
        public AsyncOperation? Operation;
        /// <summary>
        /// Stays null when the source has nothing to prepare or Prepare threw; the load goes ahead
        /// in both cases.
        /// </summary>
        public IAsyncOperation? Preparation;
        public bool Prepared;
        public SceneData? Target;
    }

    readonly EngineRuntime runtime;
    readonly List<SceneData> loaded = new();
    readonly List<ISceneSource> sources = new();
    readonly List<Pending> pending = new();
    /// <summary>
    /// Held outside the loaded list, so a Single load leaves it alone and it can't become active.
    /// </summary>
    readonly SceneData dontDestroyOnLoad;
    SceneData active;
    SceneData? building;
    /// <summary>
    /// Incremented before use, so handles start at 1 and 0 remains the handle of an invalid Scene.
    /// </summary>
    int nextHandle;

    public readonly CodeSceneSource Code = new();

    public Action<Scene, LoadSceneMode>? SceneLoaded;
    public Action<Scene>? SceneUnloaded;
    public Action<Scene, Scene>? ActiveSceneChanged;

    public SceneSet(EngineRuntime runtime)
    {
        this.runtime = runtime;
        sources.Add(Code);
        dontDestroyOnLoad = new SceneData("DontDestroyOnLoad", ++nextHandle) { IsLoaded = true };
        active = new SceneData("Untitled", ++nextHandle) { IsLoaded = true };
        loaded.Add(active);
    }

    /// <summary>Where a new object goes: the scene being built, else the active scene.</summary>
    public SceneData CreationScene => building ?? active;

    public int LoadedCount => loaded.Count;

    public SceneData LoadedAt(int index) => loaded[index];

    public SceneData Active => active;

    public SceneData DontDestroyOnLoad => dontDestroyOnLoad;

    /// <summary>Scenes searched by find calls: the loaded ones in order, then the kept-across-loads one.</summary>
    public int SearchCount => loaded.Count + 1;

    public SceneData SearchAt(int index) => index < loaded.Count ? loaded[index] : dontDestroyOnLoad;

    public void AddSource(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!sources.Contains(source)) sources.Add(source);
    }

    public bool RemoveSource(ISceneSource source) => !ReferenceEquals(source, Code) && sources.Remove(source);

    ISceneSource? FindSource(string name)
    {
        foreach (var source in sources)
            if (source.HasScene(name)) return source;
        return null;
    }

    public SceneData? FindLoaded(string name)
    {
        foreach (var scene in loaded)
            if (scene.Name == name) return scene;
        return null;
    }

    /// <summary>
    /// Expects a root object, because it edits the two root lists directly.
    /// </summary>
    public void MoveToDontDestroyOnLoad(GameObject go)
    {
        if (ReferenceEquals(go.sceneData, dontDestroyOnLoad)) return;
        go.sceneData.roots.Remove(go);
        dontDestroyOnLoad.roots.Add(go);
        Hierarchy.SetScene(go, dontDestroyOnLoad);
    }

    public bool SetActive(SceneData scene)
    {
        if (!scene.IsLoaded || ReferenceEquals(scene, dontDestroyOnLoad) || !loaded.Contains(scene)) return false;
        if (ReferenceEquals(scene, active)) return true;
        var previous = active;
        // Switched before the handler runs, so a handler asking for the active scene gets the new
        // one; if it throws, the switch stands.
        active = scene;
        var handler = ActiveSceneChanged;
        if (handler is not null)
        {
            try { handler(new Scene(previous), new Scene(scene)); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return true;
    }

    /// <summary>Loads at the end of the current frame, or at once when called between frames.</summary>
    public void Load(string name, LoadSceneMode mode)
    {
        var source = FindSource(name);
        if (source is null)
        {
            Debug.LogError("Scene '" + name + "' couldn't be loaded: no scene source has it.");
            return;
        }
        // The source found now is kept in the entry, so removing it from the list later doesn't
        // cancel the load.
        if (runtime.Time.InFrame) pending.Add(new Pending { Kind = OperationKind.Load, Name = name, Mode = mode, Source = source });
        else LoadNow(name, mode, source);
    }

    public AsyncOperation? LoadAsync(string name, LoadSceneMode mode)
    {
        var source = FindSource(name);
        if (source is null)
        {
            Debug.LogError("Scene '" + name + "' couldn't be loaded: no scene source has it.");
            return null;
        }
        var operation = new AsyncOperation();
        pending.Add(new Pending { Kind = OperationKind.LoadAsync, Name = name, Mode = mode, Source = source, Operation = operation });
        return operation;
    }

    public AsyncOperation? UnloadAsync(SceneData? scene)
    {
        if (scene is null || !scene.IsLoaded || scene.UnloadQueued || ReferenceEquals(scene, dontDestroyOnLoad))
        {
            Debug.LogError("Scene to unload is invalid or not loaded.");
            return null;
        }
        // Counts scenes with no unload queued. With A and B loaded, unloading A counts 2 and is
        // accepted; unloading B in the same frame then counts 1 and is refused.
        int remaining = 0;
        foreach (var s in loaded)
            if (!s.UnloadQueued) remaining++;
        if (remaining <= 1)
        {
            Debug.LogError("Unloading the last loaded scene '" + scene.Name + "' is not supported.");
            return null;
        }
        scene.UnloadQueued = true;
        var operation = new AsyncOperation();
        pending.Add(new Pending { Kind = OperationKind.Unload, Target = scene, Operation = operation });
        return operation;
    }

    /// <summary>End of frame: runs queued loads and unloads in order; a load held back stops the ones behind it.</summary>
    public void RunPending()
    {
        // Count is read again each pass, so requests queued by callbacks during the drain also run
        // in this call.
        while (pending.Count > 0)
        {
            var next = pending[0];
            switch (next.Kind)
            {
                case OperationKind.Load:
                    pending.RemoveAt(0);
                    LoadNow(next.Name, next.Mode, next.Source!);
                    break;
                case OperationKind.Unload:
                    pending.RemoveAt(0);
                    // A Single load earlier in the queue may have unloaded the target already; the
                    // operation still completes, so nobody waits on it forever.
                    if (next.Target!.IsLoaded) UnloadNow(next.Target);
                    next.Operation!.Complete();
                    break;
                default:
                    // A load that isn't ready stays at the front and is tried again on the next
                    // call.
                    if (!AdvanceAsyncLoad(next)) return;
                    pending.RemoveAt(0);
                    LoadNow(next.Name, next.Mode, next.Source!);
                    next.Operation!.Complete();
                    break;
            }
        }
    }

    /// <summary>
    /// Returns true once the load may run; called again on each drain until then, with Prepared
    /// keeping Prepare to a single call.
    /// </summary>
    bool AdvanceAsyncLoad(Pending load)
    {
        var operation = load.Operation!;
        if (!load.Prepared)
        {
            load.Prepared = true;
            try { load.Preparation = load.Source!.Prepare(load.Name); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (load.Preparation is { isDone: false } preparation)
        {
            // Preparation fills the first 0.9 of the progress, so a source at 0.5 shows as 0.45.
            operation.progress = 0.9f * Math.Clamp(preparation.progress, 0f, 1f);
            return false;
        }
        operation.progress = 0.9f;
        return operation.allowSceneActivation;
    }

    void LoadNow(string name, LoadSceneMode mode, ISceneSource source)
    {
        var scene = new SceneData(name, ++nextHandle) { IsLoaded = true };
        // Added before the others are unloaded, so the list isn't emptied and SetActive, which
        // requires a listed scene, accepts it.
        loaded.Add(scene);
        if (mode == LoadSceneMode.Single)
        {
            SetActive(scene);
            // Destroy callbacks can shrink the list during the walk, hence backwards with the
            // index checked again.
            for (int i = loaded.Count - 1; i >= 0; i--)
                if (i < loaded.Count && !ReferenceEquals(loaded[i], scene)) UnloadNow(loaded[i]);
            runtime.Time.LevelLoadTicks = runtime.Time.GameTicks;
        }

        // Saved because a Build may itself start a load, whose LoadNow then nests inside this one.
        var outer = building;
        building = scene;
        runtime.Life.Suspend();
        try
        {
            source.Build(name, new Scene(scene));
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        finally
        {
            // Runs even when Build throws, so the objects made so far still wake. Resetting
            // building before Resume sends objects created in Awake to the outer or active scene,
            // not necessarily this one.
            building = outer;
            runtime.Life.Resume();
        }

        var handler = SceneLoaded;
        if (handler is null) return;
        try { handler(new Scene(scene), mode); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// The runtime ends: every object of every scene, kept-across-loads included, is destroyed at once
    /// (OnDisable, then OnDestroy). Objects made by those callbacks go too, for a few rounds.
    /// </summary>
    public void DestroyAll()
    {
        // The cap ends the loop even if some OnDestroy creates a new object every time.
        for (int round = 0; round < 4; round++)
        {
            bool any = false;
            for (int s = 0; s < SearchCount; s++)
            {
                var roots = SearchAt(s).roots;
                for (int i = roots.Count - 1; i >= 0; i--)
                {
                    // Destroying one root can remove others, leaving i past the end.
                    if (i >= roots.Count) continue;
                    runtime.Destroyer.DestroyNow(roots[i]);
                    any = true;
                }
            }
            if (!any) return;
        }
    }

    /// <summary>
    /// Roots go first, so their callbacks still see the scene as loaded.
    /// </summary>
    void UnloadNow(SceneData scene)
    {
        var roots = scene.roots;
        for (int i = roots.Count - 1; i >= 0; i--)
            if (i < roots.Count) runtime.Destroyer.DestroyNow(roots[i]);
        scene.IsLoaded = false;
        // Must come before the fallback below, or loaded[0] could be this same scene.
        loaded.Remove(scene);
        if (ReferenceEquals(active, scene) && loaded.Count > 0) SetActive(loaded[0]);
        var handler = SceneUnloaded;
        if (handler is null) return;
        try { handler(new Scene(scene)); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
