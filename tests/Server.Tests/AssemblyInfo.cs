// Each test starts its own server on a free loopback port and touches no engine static: the tests run in parallel.

namespace CityDrive.Tests
{
    /// <summary>Tests that measure time-outs and floods run alone, after the others, so a busy machine cannot starve them.</summary>
    [Xunit.CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class AloneCollection
    {
        public const string Name = "alone";
    }
}
