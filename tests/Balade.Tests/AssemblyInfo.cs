// The app's singletons (mInstance fields) are static, so test classes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
