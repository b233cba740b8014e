using Kestrune.Engine.Core;

namespace Kestrune.Engine;

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    internal bool enabledFlag = true;

    /// <summary>Switching a script on or off runs its OnEnable or OnDisable inside the call (when its object is active).</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (this is MonoBehaviour script && !destroyed) EngineRuntime.Require().Life.RefreshEnabled(script);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool isActiveAndEnabled => enabledFlag && !destroyed && gameObject.activeInHierarchyFlag;
}
