using System.Collections;

namespace Kestrune.Framework.App;

/// <summary>
/// A gate check routine: it calls at most one of its callbacks — error (text), success (two texts),
/// maintenance (the message) or forced update (the store address) — and may call none for an answer it does not know.
/// </summary>
public delegate IEnumerator GateCheck(Action<string> onError, Action<string, string> onSucc, Action<string> onMaintenance, Action<string> onForceAppUpdate);
