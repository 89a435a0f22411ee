// The engine, the random stream, the log capture and the preferences are process-wide, and most tests touch one of them:
// test classes run one after another so no two of them share that state at once.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
