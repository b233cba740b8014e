/*
 * Records lifecycle callbacks by passing each one to Note, which appends to a static journal. All
 * instances share that journal, so it shows the order of calls across scripts. Journal and OnCall
 * outlive a test, so Reset must run between tests that use them.
 */
namespace Kestrune.Engine.Tests;

/// <summary>A script that writes each callback it receives into a shared journal as "name.Callback".</summary>
public class Recorder : MonoBehaviour
{
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Invoked after the entry is written, so a handler already finds the current callback at the
    /// end of Journal.
    /// </summary>
    public static Action<Recorder, string>? OnCall;

    public string Label = "";

    void Note(string callback)
    {
        // An empty Label falls back to the object's name.
        Journal.Add((Label.Length > 0 ? Label : name) + "." + callback);
        OnCall?.Invoke(this, callback);
    }

    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void FixedUpdate() => Note("FixedUpdate");
    public override void Update() => Note("Update");
    public override void LateUpdate() => Note("LateUpdate");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
    public override void OnApplicationPause(bool pauseStatus) => Note("Pause:" + pauseStatus);
    public override void OnApplicationFocus(bool hasFocus) => Note("Focus:" + hasFocus);
    public override void OnApplicationQuit() => Note("Quit");

    public static void Reset()
    {
        Journal.Clear();
        OnCall = null;
    }
}
