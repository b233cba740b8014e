namespace Kestrune.Framework.Tables;

/// <summary>
/// A keyed design table on a scene-singleton manager. Reaching a table through <c>I</c> before the
/// scene loader has made it creates an empty table (which then blocks the real template); that is logged as a warning.
/// </summary>
public abstract class SettingsManager<O, T, Key> : TSceneSingleton<O>
    where O : SettingsManager<O, T, Key>, new()
    where T : class
    where Key : notnull
{
    readonly List<T> order = [];

    /// <summary>The rows by key.</summary>
    public Dictionary<Key, T> Objects = [];

    /// <summary>Name of the table asset in the template's bundle.</summary>
    public string table = "";
    public bool loadedFromContent;

    public override void Awake()
    {
        base.Awake();
        DesignTableWarnings.WarnWhenEmpty(this, loadedFromContent);
        Initialize();
    }

    /// <summary>Fills the look-up once, in table order; a second call finds it filled and does nothing.</summary>
    public void Initialize()
    {
        if (Objects.Count > 0) return;
        AddRows();
    }

    /// <summary>Adds the table's rows to the empty look-up.</summary>
    protected abstract void AddRows();

    /// <summary>The row of that key, or none.</summary>
    public T? Get(Key key) => Objects.TryGetValue(key, out var row) ? row : null;

    /// <summary>Whether the key is present.</summary>
    public bool TryGetValue(Key key) => Objects.ContainsKey(key);

    /// <summary>Every row the predicate accepts, in the order the rows were added.</summary>
    public T[] GetFindAll(Predicate<T> match)
    {
        var found = new List<T>();
        foreach (var row in order)
            if (match(row)) found.Add(row);
        return [.. found];
    }

    public int count => Objects.Count;

    /// <summary>Adds a row; a second row of one key is refused (false).</summary>
    protected bool Add(Key key, T row)
    {
        if (!Objects.TryAdd(key, row)) return false;
        order.Add(row);
        return true;
    }

    protected void ClearRows()
    {
        Objects.Clear();
        order.Clear();
    }
}
