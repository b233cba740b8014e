/*
 * Resolves the variations' clip names to loaded clips when the template loads, and keeps the
 * groups registered with AudioManager from Awake until OnDestroy.
 */
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Framework.Sound;

/// <summary>Brings its sound groups to the audio manager while it lives; kept across scene loads.</summary>
public sealed class SoundGroupController : MonoBehaviour, IContentTemplateReceiver
{
    public List<SoundGroup> groups = new();

    public void OnTemplateLoaded(ContentBundle bundle)
    {
        var errors = new ContentErrors();
        foreach (var group in groups)
        {
            if (group.variations is null) continue;
            foreach (var variation in group.variations)
                if (variation is not null)
                    variation.audioClip = SoundClips.Read(bundle, variation.clip, $"{bundle.name}: group '{group.name}' variation '{variation.name}'", errors);
        }
        // Checked after both loops, so one failure can report the bad clips of several groups.
        errors.ThrowIfAny("sound groups");
    }

    public override void Awake()
    {
        Object.DontDestroyOnLoad(gameObject);
        AudioManager.AddGroups(groups);
    }

    /// <summary>
    /// Removal matches by reference, so a same-named group that another controller registered later
    /// stays in place.
    /// </summary>
    public override void OnDestroy() => AudioManager.RemoveGroups(groups);
}
