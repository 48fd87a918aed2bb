// The app keeps scene-wide singletons in static fields (VexAppManager.mInstance and others), so tests
// that create them must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
