using System.Globalization;
using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Qel.Tests;

/// <summary>
/// Runs an assembly's tests in a shuffled order, collections, classes and cases alike, so a test that leans on
/// state another left behind fails here rather than after an unrelated change. QEL_TEST_SEED=N repeats an
/// order; the seed of each run is reported as a diagnostic message.
/// </summary>
public sealed class ShuffledTestFramework(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    public const string SeedVariable = "QEL_TEST_SEED";

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName name, ISourceInformationProvider source, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(name, source, diagnostics)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            var seed = int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)
                ? s
                : Random.Shared.Next();
            DiagnosticMessageSink.OnMessage(new DiagnosticMessage($"test order seed {seed} (set {SeedVariable} to repeat it)"));

            // Stable by unique id first, so one seed always gives one order.
            var cases = testCases.OrderBy(c => c.UniqueID, StringComparer.Ordinal).ToArray();
            new Random(seed).Shuffle(cases);
            using var runner = new XunitTestAssemblyRunner(TestAssembly, cases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }
}

/// <summary>Keeps the order it is given: the shuffle above decides it.</summary>
public sealed class GivenOrder : ITestCaseOrderer, ITestCollectionOrderer
{
    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases)
        where TTestCase : ITestCase => testCases;

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) => testCollections;
}
