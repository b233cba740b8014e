using Kestrune.Framework.UI;
using System.Collections;
using Kestrune.Engine;

namespace Kestrune.Screens;

/// <summary>
/// Creates screens from their templates of the bundle "ui". A template that cannot be made hands
/// over null, so the caller can take the spinner down and say so.
/// </summary>
public static class ScreenTemplates
{
    static readonly Dictionary<string, Func<GameObject>> factories = new(StringComparer.Ordinal);

    /// <summary>Creates a template's object; replaced by the bundle loader once it is wired in.</summary>
    public static Func<string, Action<GameObject?>, IEnumerator> Instantiate { get; set; } = FromFactories;

    public static void Register(string name, Func<GameObject> factory) => factories[name] = factory;

    static IEnumerator FromFactories(string name, Action<GameObject?> done)
    {
        yield return null;
        GameObject? made = null;
        if (factories.TryGetValue(name, out var factory))
        {
            try { made = factory(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        else
        {
            Debug.LogError($"No screen template named \"{name}\".");
        }
        done(made);
    }

    /// <summary>
    /// Shows the spinner, creates the template, hides the spinner, and hands the screen component
    /// over; when the template or its component is missing the player sees an error instead of a
    /// spinner that never ends.
    /// </summary>
    public static IEnumerator Create<T>(string name, GameObject? parent, FrontEndServices services, Action<T> created) where T : Component
    {
        UILoadingPopup.Show();
        GameObject? made = null;
        yield return Instantiate(name, go => made = go);
        UILoadingPopup.Hide();
        var screen = made.Exists() ? made!.GetComponent<T>() : null;
        if (screen is null)
        {
            if (made.Exists()) Kestrune.Engine.Object.Destroy(made!);
            services.Popups.ShowErrorToKey("FailedLoadScreen", null);
            yield break;
        }
        if (parent.Exists()) SetParent(parent!, made!);
        created(screen);
    }

    /// <summary>Puts the child under the parent and copies the parent's own local placement onto it.</summary>
    public static void SetParent(GameObject parent, GameObject child)
    {
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = parent.transform.localPosition;
        child.transform.localRotation = parent.transform.localRotation;
        child.transform.localScale = parent.transform.localScale;
    }
}
