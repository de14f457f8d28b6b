using System.Reflection;
using Xunit.Sdk;

namespace CityDrive.Tests;

/// <summary>
/// Put on a test assembly whose tests touch process-wide statics: after every test, passed or failed, each static
/// goes back to its starting value (<see cref="ProcessStatics"/>), so the next test's constructor starts clean and a
/// failed assert cannot leak into later tests.
/// </summary>
/// <remarks>xunit runs Before after the test class's constructor, so resetting there would undo its setup.</remarks>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class ResetProcessStaticsAttribute : BeforeAfterTestAttribute
{
    public ResetProcessStaticsAttribute() => ProcessStatics.Remember();

    public override void After(MethodInfo methodUnderTest) => ProcessStatics.Reset();
}
