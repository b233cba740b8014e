using Kestrune.Engine;

namespace Kestrune.Framework.Tables;

/// <summary>A component for a keyed design row; no table uses it.</summary>
public class EntitySetting<Key> : MonoBehaviour
{
    public long GUID;
    public Key? ID;
    public string keyName = "";
    public string desc = "";
}
