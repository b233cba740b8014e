namespace Kestrune.Characters;

// The state hooks' calls that the crafts and the own character answer; the base does nothing.
public abstract partial class AbstractPlayer
{
    public virtual void OnStartJump(CRAFT_JUMP_TYPE type) => GetCurrentCraft()?.OnStartJump(type);

    public virtual void OnEndJump(CRAFT_JUMP_TYPE type) => GetCurrentCraft()?.OnEndJump(type);

    public virtual void OnStartBrandish() { }

    public virtual void OnHitBrandish() { }

    public virtual void OnEndBrandish() { }

    public virtual void OnEndReloadCamera() { }
}
