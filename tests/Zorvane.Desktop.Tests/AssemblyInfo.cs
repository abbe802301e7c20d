// Window and audio tests share the display and the sound server: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
