using Kestrune.Engine.Content;

namespace Kestrune.Framework.Content;

/// <summary>One loaded bundle with its reference count.</summary>
public sealed class LoadedContentBundle(ContentBundle bundle)
{
    public ContentBundle m_Bundle = bundle;

    /// <summary>1 when loaded, +1 per later request, −1 per unload; the bundle is unloaded at 0.</summary>
    public int m_ReferencedCount = 1;

    /// <summary>Raised after the bundle has been unloaded.</summary>
    public event Action? unload;

    /// <summary>Unloads the bundle, keeping the objects already loaded from it, then raises <see cref="unload"/>.</summary>
    public void OnUnload()
    {
        m_Bundle.Unload(false);
        unload?.Invoke();
    }
}
