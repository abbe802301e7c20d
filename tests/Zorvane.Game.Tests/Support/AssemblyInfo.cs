// The engine's current runtime, the shell's singletons, the log's sinks and the data paths' override are
// process-wide, as in the game: every test that boots a stage, a menu or a service takes turns in the assembly's
// one collection. A class that shares none of that (its own process, its own clock) names a collection of its own
// and runs beside them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
