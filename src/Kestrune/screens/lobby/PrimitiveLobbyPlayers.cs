/*
 * Builds one primitive model per entry of LobbyTexts.Classes and switches between them by
 * activating one and hiding the rest. ChangeLobbyPlayer is the path for a switch: it creates what
 * is missing, sets visibility, records the class in active and returns the model. The queries read
 * active together with the model's existence, so a destroyed model counts as none until the next
 * PreCreateLobbyPlayer or ChangeLobbyPlayer builds it again.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Protocol.Game;

namespace Kestrune.Screens;

/// <summary>
/// Lobby models built from primitives: a body in the class's colour, a head, and a shape that tells
/// the class apart (a long barrel, a heavy pack, a tank, a bomb, blades). Made once, then switched.
/// </summary>
public sealed class PrimitiveLobbyPlayers : ILobbyPlayers
{
    /// <summary>
    /// An entry may outlive its object, so readers check Exists() before they use the model.
    /// </summary>
    readonly Dictionary<CHARACTER_CLASS, GameObject> models = [];
    /// <summary>
    /// NONE means no model is chosen; otherwise this was a key of models when it was set.
    /// </summary>
    CHARACTER_CLASS active = CHARACTER_CLASS.NONE;

    /// <summary>
    /// UILobbyMasterView colours the class marks with this too, so body and toggle match; a class
    /// not listed gets grey.
    /// </summary>
    public static Color ClassColor(CHARACTER_CLASS clz) => clz switch
    {
        CHARACTER_CLASS.SILENT_HUNTER => new Color(0.3f, 0.62f, 0.36f),
        CHARACTER_CLASS.MACHINE_ELITE => new Color(0.36f, 0.5f, 0.82f),
        CHARACTER_CLASS.PYRO_MANIAC => new Color(0.9f, 0.4f, 0.16f),
        CHARACTER_CLASS.BOMBER_QUEEN => new Color(0.78f, 0.3f, 0.66f),
        CHARACTER_CLASS.BLOOD_STALKER => new Color(0.78f, 0.16f, 0.2f),
        _ => new Color(0.6f, 0.6f, 0.6f),
    };

    /// <summary>
    /// Safe to repeat: a living model is kept, and only a missing or destroyed one is built.
    /// </summary>
    public void PreCreateLobbyPlayer()
    {
        foreach (var clz in LobbyTexts.Classes)
            if (!models.TryGetValue(clz, out var m) || !m.Exists()) models[clz] = Build(clz);
    }

    /// <summary>
    /// UILobbyViewModel.SelectClass stops early on true, so a destroyed model must give false here
    /// or it would not be built again.
    /// </summary>
    public bool IsActiveLobbyPlayer(CHARACTER_CLASS clz) => active == clz && models.TryGetValue(clz, out var m) && m.Exists();

    public GameObject? ChangeLobbyPlayer(CHARACTER_CLASS clz)
    {
        PreCreateLobbyPlayer();
        foreach (var (c, m) in models)
            if (m.Exists()) m.SetActive(c == clz);
        // A class without a model leaves every living model hidden, is recorded as NONE and makes
        // the method return null.
        active = models.ContainsKey(clz) ? clz : CHARACTER_CLASS.NONE;
        return GetCurrentLobbyPlayerObject();
    }

    public GameObject? GetCurrentLobbyPlayerObject() =>
        active != CHARACTER_CLASS.NONE && models.TryGetValue(active, out var m) && m.Exists() ? m : null;

    /// <summary>
    /// Hides the models but keeps them in the dictionary, so a later change can show them again
    /// without a rebuild.
    /// </summary>
    public void FreeCurrentLobbyPlayer() => ChangeLobbyPlayer(CHARACTER_CLASS.NONE);

    static GameObject Build(CHARACTER_CLASS clz)
    {
        var color = ClassColor(clz);
        var root = new GameObject("LobbyPlayer_" + clz);
        Part(root, PrimitiveType.Capsule, "Body", new Vector3(0, 1f, 0), new Vector3(0.8f, 0.9f, 0.6f), color);
        Part(root, PrimitiveType.Sphere, "Head", new Vector3(0, 2.1f, 0), new Vector3(0.55f, 0.55f, 0.55f), new Color(0.93f, 0.8f, 0.66f));
        var gear = new Color(0.22f, 0.22f, 0.25f);
        switch (clz)
        {
            case CHARACTER_CLASS.SILENT_HUNTER:
                Part(root, PrimitiveType.Cube, "Rifle", new Vector3(0.5f, 1.3f, -0.3f), new Vector3(0.12f, 0.12f, 1.5f), gear);
                break;
            case CHARACTER_CLASS.MACHINE_ELITE:
                Part(root, PrimitiveType.Cube, "Pack", new Vector3(0, 1.3f, 0.45f), new Vector3(0.8f, 0.9f, 0.4f), gear);
                Part(root, PrimitiveType.Cylinder, "Gun", new Vector3(0.55f, 1.1f, -0.4f), new Vector3(0.22f, 0.5f, 0.22f), gear);
                break;
            case CHARACTER_CLASS.PYRO_MANIAC:
                Part(root, PrimitiveType.Cylinder, "Tank", new Vector3(0, 1.3f, 0.45f), new Vector3(0.4f, 0.5f, 0.4f), new Color(0.95f, 0.75f, 0.2f));
                break;
            case CHARACTER_CLASS.BOMBER_QUEEN:
                Part(root, PrimitiveType.Sphere, "Bomb", new Vector3(0.6f, 1.0f, -0.2f), new Vector3(0.45f, 0.45f, 0.45f), gear);
                break;
            case CHARACTER_CLASS.BLOOD_STALKER:
                Part(root, PrimitiveType.Cube, "BladeL", new Vector3(-0.55f, 1.0f, -0.3f), new Vector3(0.06f, 0.1f, 0.9f), new Color(0.85f, 0.85f, 0.9f));
                Part(root, PrimitiveType.Cube, "BladeR", new Vector3(0.55f, 1.0f, -0.3f), new Vector3(0.06f, 0.1f, 0.9f), new Color(0.85f, 0.85f, 0.9f));
                break;
        }
        // Starts hidden, so creating the whole set ahead shows nothing until ChangeLobbyPlayer
        // activates one.
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Position and scale are local to the root, so moving or turning the root carries the whole
    /// figure with it.
    /// </summary>
    static void Part(GameObject root, PrimitiveType type, string name, Vector3 position, Vector3 scale, Color color)
    {
        var part = Primitive.Create(type, name, position, color);
        part.transform.SetParent(root.transform, false);
        part.transform.localPosition = position;
        part.transform.localScale = scale;
    }
}
