// The engine keeps one current host per process (its static facade: Time, SceneManager, ...), so
// tests that start a host must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
