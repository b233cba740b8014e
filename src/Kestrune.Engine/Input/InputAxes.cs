/*
 * Keeps input bindings in two views that hold the same InputAxis objects: a dictionary from axis
 * name to its bindings, and a flat list in the order added. One name may own several bindings, so
 * keys, a stick and a d-pad can all feed one axis. Add fills both views and Clear empties both,
 * which keeps them in step; Get serves look-ups by name, while Count and the indexer walk the flat
 * list. CreateDefault builds a filled table through the same Add.
 */
namespace Kestrune.Engine.Input;

/// <summary>The binding table of named axes ("Horizontal", "Vertical", "Mouse X", ...).</summary>
public sealed class InputAxes
{
    /// <summary>
    /// Names match ordinally, so "horizontal" does not find "Horizontal". A list is created only
    /// when its first binding arrives.
    /// </summary>
    readonly Dictionary<string, List<InputAxis>> byName = new(StringComparer.Ordinal);
    readonly List<InputAxis> all = [];

    /// <summary>
    /// Counts bindings, not names: three bindings of "Horizontal" count as 3.
    /// </summary>
    public int Count => all.Count;

    /// <summary>Binding <paramref name="index"/> in the order added.</summary>
    public InputAxis this[int index] => all[index];

    /// <summary>
    /// Appends without looking for duplicates, so adding the same object twice lists it twice in
    /// both views. The name is read here as the key; a null one throws in the look-up, before
    /// either view changes.
    /// </summary>
    public void Add(InputAxis axis)
    {
        ArgumentNullException.ThrowIfNull(axis);
        if (!byName.TryGetValue(axis.name, out var list)) byName[axis.name] = list = [];
        list.Add(axis);
        all.Add(axis);
    }

    public bool Contains(string name) => byName.ContainsKey(name);

    public void Clear()
    {
        byName.Clear();
        all.Clear();
    }

    /// <summary>
    /// Returns the stored list itself, not a copy: changing it would leave the flat list out of
    /// step. An unknown name throws, so call Contains first when the name may be missing.
    /// </summary>
    internal List<InputAxis> Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!byName.TryGetValue(name, out var list))
            throw new ArgumentException($"Input axis \"{name}\" is not set up.", nameof(name));
        return list;
    }

    /// <summary>The usual desktop bindings: WASD and arrows, the left stick, the mouse and the fire buttons.</summary>
    public static InputAxes CreateDefault()
    {
        // Each call builds a new table, here 22 bindings under 13 names.
        var axes = new InputAxes();
        axes.Add(new InputAxis("Horizontal")
        {
            negativeButton = KeyCode.LeftArrow, positiveButton = KeyCode.RightArrow,
            altNegativeButton = KeyCode.A, altPositiveButton = KeyCode.D,
        });
        axes.Add(new InputAxis("Horizontal") { kind = AxisKind.GamepadAxis, gamepadAxis = GamepadAxis.LeftStickX, sensitivity = 1f });
        // Joins the keys and the stick as the third binding of "Horizontal", with its own dead
        // zone of 0.5.
        axes.Add(new InputAxis("Horizontal") { kind = AxisKind.GamepadAxis, gamepadAxis = GamepadAxis.DPadX, sensitivity = 1f, dead = 0.5f });
        axes.Add(new InputAxis("Vertical")
        {
            negativeButton = KeyCode.DownArrow, positiveButton = KeyCode.UpArrow,
            altNegativeButton = KeyCode.S, altPositiveButton = KeyCode.W,
        });
        axes.Add(new InputAxis("Vertical") { kind = AxisKind.GamepadAxis, gamepadAxis = GamepadAxis.LeftStickY, sensitivity = 1f });
        axes.Add(new InputAxis("Vertical") { kind = AxisKind.GamepadAxis, gamepadAxis = GamepadAxis.DPadY, sensitivity = 1f, dead = 0.5f });
        // With sensitivity 0.1, a mouse move of 30 pixels in a frame gives 3.
        axes.Add(new InputAxis("Mouse X") { kind = AxisKind.MouseMovement, mouseAxis = MouseAxis.X, sensitivity = 0.1f });
        axes.Add(new InputAxis("Mouse Y") { kind = AxisKind.MouseMovement, mouseAxis = MouseAxis.Y, sensitivity = 0.1f });
        axes.Add(new InputAxis("Mouse ScrollWheel") { kind = AxisKind.MouseMovement, mouseAxis = MouseAxis.ScrollWheel, sensitivity = 0.1f });
        axes.Add(new InputAxis("Right Stick X") { kind = AxisKind.GamepadAxis, gamepadAxis = GamepadAxis.RightStickX, sensitivity = 1f });
        axes.Add(new InputAxis("Right Stick Y") { kind = AxisKind.GamepadAxis, gamepadAxis = GamepadAxis.RightStickY, sensitivity = 1f });
        axes.Add(new InputAxis("Fire1") { positiveButton = KeyCode.LeftControl, altPositiveButton = KeyCode.Mouse0, gravity = 1000f, sensitivity = 1000f });
        axes.Add(new InputAxis("Fire1") { positiveButton = KeyCode.JoystickButton0, gravity = 1000f, sensitivity = 1000f });
        axes.Add(new InputAxis("Fire2") { positiveButton = KeyCode.LeftAlt, altPositiveButton = KeyCode.Mouse1, gravity = 1000f, sensitivity = 1000f });
        axes.Add(new InputAxis("Fire2") { positiveButton = KeyCode.JoystickButton1, gravity = 1000f, sensitivity = 1000f });
        axes.Add(new InputAxis("Fire3") { positiveButton = KeyCode.LeftShift, altPositiveButton = KeyCode.Mouse2, gravity = 1000f, sensitivity = 1000f });
        axes.Add(new InputAxis("Jump") { positiveButton = KeyCode.Space, gravity = 1000f, sensitivity = 1000f });
        axes.Add(new InputAxis("Jump") { positiveButton = KeyCode.JoystickButton3, gravity = 1000f, sensitivity = 1000f });
        axes.Add(new InputAxis("Submit") { positiveButton = KeyCode.Return, altPositiveButton = KeyCode.KeypadEnter, gravity = 1000f, sensitivity = 1000f });
        // JoystickButton0 also drives "Fire1", so one press feeds both axes; JoystickButton1 is
        // likewise shared by "Fire2" and "Cancel".
        axes.Add(new InputAxis("Submit") { positiveButton = KeyCode.JoystickButton0, gravity = 1000f, sensitivity = 1000f });
        axes.Add(new InputAxis("Cancel") { positiveButton = KeyCode.Escape, gravity = 1000f, sensitivity = 1000f });
        axes.Add(new InputAxis("Cancel") { positiveButton = KeyCode.JoystickButton1, gravity = 1000f, sensitivity = 1000f });
        return axes;
    }
}
