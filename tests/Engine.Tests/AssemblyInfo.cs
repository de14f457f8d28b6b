// The engine keeps one current world per process, so tests in one assembly run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
// Every test starts from the process-wide statics as they were at start, whatever the test before it did.
[assembly: CityDrive.Tests.ResetProcessStatics]
