namespace Kestrune.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? shared;
    [NonSerialized] Mesh? owned;

    /// <summary>The mesh as assigned, possibly shared with other filters; changing it changes them all.</summary>
    public Mesh? sharedMesh
    {
        get => shared;
        set
        {
            shared = value;
            owned = null;
        }
    }

    /// <summary>This filter's own mesh: the first read copies the shared mesh, so changes stay here.</summary>
    public Mesh? mesh
    {
        get
        {
            if (shared is null || shared == owned) return shared;
            owned = shared.Copy(shared.name + " Instance");
            shared = owned;
            return owned;
        }
        set => sharedMesh = value;
    }
}
