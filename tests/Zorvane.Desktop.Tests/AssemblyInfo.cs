// Each window test class has its own display (XServer is a class fixture), so the classes run side by side; the
// tests of this process's own state are one collection that runs alone (ProcessCollection). A few at a time: every
// window draws with the software renderer, and other test runs share the machine.
[assembly: CollectionBehavior(MaxParallelThreads = 6)]
