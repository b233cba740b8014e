namespace Kestrune.Engine.Hosting;

/// <summary>
/// An engine system stepped with the frame (physics, animation, audio sync). Each hook runs after the
/// scripts' callbacks of the same phase.
/// </summary>
public interface IFrameSystem
{
    /// <summary>At the start of each fixed step, before any FixedUpdate.</summary>
    void BeforeFixedStep() { }

    /// <summary>After every FixedUpdate of a fixed step.</summary>
    void FixedStep() { }

    /// <summary>After the fixed steps and the pending Starts, before any Update.</summary>
    void BeforeUpdate() { }

    /// <summary>After Update and the routines.</summary>
    void AfterUpdate() { }

    /// <summary>After LateUpdate.</summary>
    void AfterLateUpdate() { }
}
