using Xunit.Abstractions;
using Xunit.Sdk;

namespace RailPark.Tests.Shared;

/// <summary>
/// `dotnet test` at its default verbosity names a skipped test but not why it was skipped. A fact or theory
/// that may skip (no display, a missing tool) names this discoverer, and a skipped test then carries its reason
/// in its name: "Some_test (skipped: No display ...)".
/// Use: <c>[XunitTestCaseDiscoverer("RailPark.Tests.Shared.SkipReasonFactDiscoverer", "&lt;this test assembly&gt;")]</c>
/// on a <c>FactAttribute</c> (the theory one on a <c>TheoryAttribute</c>).
/// </summary>
public sealed class SkipReasonFactDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    protected override IXunitTestCase CreateTestCase(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        var skip = factAttribute.GetNamedArgument<string>("Skip");
        return string.IsNullOrEmpty(skip)
            ? base.CreateTestCase(discoveryOptions, testMethod, factAttribute)
            : new SkipReasonTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod);
    }
}

/// <summary>The theory form of <see cref="SkipReasonFactDiscoverer"/>.</summary>
public sealed class SkipReasonTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForSkip(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute, string skipReason) =>
        [new SkipReasonTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod)];
}

/// <summary>A skipped test whose shown name ends with its skip reason.</summary>
public sealed class SkipReasonTestCase : XunitTestCase
{
    [Obsolete("Called by the de-serializer; should only be called by deriving classes for de-serialization purposes")]
    public SkipReasonTestCase()
    {
    }

    public SkipReasonTestCase(IMessageSink diagnosticMessageSink, TestMethodDisplay defaultMethodDisplay, TestMethodDisplayOptions defaultMethodDisplayOptions, ITestMethod testMethod)
        : base(diagnosticMessageSink, defaultMethodDisplay, defaultMethodDisplayOptions, testMethod)
    {
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (!string.IsNullOrEmpty(SkipReason))
        {
            DisplayName = $"{DisplayName} (skipped: {SkipReason})";
        }
    }
}
