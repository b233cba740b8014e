namespace Kestrune.Engine.Content;

/// <summary>The raw level data of a map scene (blocks, spawn points, gear points, zones) as JSON text.</summary>
public sealed class SceneLevel : MonoBehaviour
{
    public string json = "{}";
}
