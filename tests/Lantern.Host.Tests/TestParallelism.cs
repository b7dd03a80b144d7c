// The Lua layer's log sink is one per process and many of these tests use the process's default
// engine: classes run one after the other, so that one class's sandbox neither takes another's log
// lines nor resets the engine under another's test. The whole assembly takes seconds.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
