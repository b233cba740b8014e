namespace Kestrune.Engine.UI;

/// <summary>Holds subscriptions bound to its object's life; they end when the object is destroyed.</summary>
public sealed class DisposeOnDestroy : MonoBehaviour
{
    readonly List<IDisposable> items = new(2);
    bool done;

    internal bool IsDone => done;

    internal void Add(IDisposable item)
    {
        if (done) item.Dispose();
        else items.Add(item);
    }

    public override void OnDestroy()
    {
        done = true;
        for (int i = 0; i < items.Count; i++)
        {
            try { items[i].Dispose(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        items.Clear();
    }
}
