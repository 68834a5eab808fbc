// Tests run in parallel: each makes its own engine, which is the only state it reads or changes.
// The slowest classes start first, so the run is not as long as its longest class started last.
[assembly: Xunit.TestCollectionOrderer("Corvanel.Game.Tests.SlowestFirst", "Corvanel.Game.Tests")]
