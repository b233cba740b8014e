namespace Kestrune.Framework.Content;

/// <summary>One start-up entry of a scene's loader (scene data).</summary>
public sealed class AssetInfo
{
    /// <summary>Template name in the bundle; also the name the instance gets.</summary>
    public string assetName = "";
    /// <summary>Bundle name; "Resources" means a built-in resource of the application.</summary>
    public string bundleName = "";
    /// <summary>For deferred entries: make an instance after all templates are loaded.</summary>
    public bool instantiate = true;
    /// <summary>For deferred entries: activate the instance.</summary>
    public bool setActive = true;
    /// <summary>Make the instance as soon as its template is loaded.</summary>
    public bool immediatelyInstantiate;
    /// <summary>Mark the instance persistent across scene loads.</summary>
    public bool dontdestroy;

    public override string ToString() => bundleName + "/" + assetName;
}
