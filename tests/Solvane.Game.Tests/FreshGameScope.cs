using System.Reflection;
using Solvane.Engine.Services;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("Solvane.Game.Tests.FreshGameScopeFramework", "Solvane.Game.Tests")]

namespace Solvane.Game.Tests;

/// <summary>
/// Gives every test a game scope of its own: a fresh <see cref="ServiceScope"/> is current from before
/// the test class is constructed until the test has ended, and is disposed then. An engine made during
/// the test joins it, so the test's own code and the engine's frames see the same game services, and
/// no test sees another's. (A before/after attribute would come too late: the class constructor, where
/// most fixtures build their engine, runs before it.)
/// </summary>
public sealed class FreshGameScopeFramework(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformationProvider, diagnosticMessageSink)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    sealed class AssemblyRunner(ITestAssembly testAssembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        : XunitTestAssemblyRunner(testAssembly, testCases, diagnosticMessageSink, executionMessageSink, executionOptions)
    {
        protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource) =>
            new CollectionRunner(testCollection, testCases, DiagnosticMessageSink, messageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), cancellationTokenSource).RunAsync();
    }

    sealed class CollectionRunner(ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, IMessageBus messageBus, ITestCaseOrderer testCaseOrderer, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource)
        : XunitTestCollectionRunner(testCollection, testCases, diagnosticMessageSink, messageBus, testCaseOrderer, aggregator, cancellationTokenSource)
    {
        protected override Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases) =>
            new ClassRunner(testClass, @class, testCases, DiagnosticMessageSink, MessageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), CancellationTokenSource, CollectionFixtureMappings).RunAsync();
    }

    sealed class ClassRunner(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, IMessageBus messageBus, ITestCaseOrderer testCaseOrderer, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource, IDictionary<Type, object> collectionFixtureMappings)
        : XunitTestClassRunner(testClass, @class, testCases, diagnosticMessageSink, messageBus, testCaseOrderer, aggregator, cancellationTokenSource, collectionFixtureMappings)
    {
        protected override Task<RunSummary> RunTestMethodAsync(ITestMethod testMethod, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases, object[] constructorArguments) =>
            new MethodRunner(testMethod, Class, method, testCases, DiagnosticMessageSink, MessageBus, new ExceptionAggregator(Aggregator), CancellationTokenSource, constructorArguments).RunAsync();
    }

    sealed class MethodRunner : XunitTestMethodRunner
    {
        readonly DeclaredErrorsBus mBus;

        public MethodRunner(ITestMethod testMethod, IReflectionTypeInfo @class, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, IMessageBus messageBus, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource, object[] constructorArguments)
            : this(new DeclaredErrorsBus(messageBus), testMethod, @class, method, testCases, diagnosticMessageSink, aggregator, cancellationTokenSource, constructorArguments) { }

        MethodRunner(DeclaredErrorsBus bus, ITestMethod testMethod, IReflectionTypeInfo @class, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource, object[] constructorArguments)
            : base(testMethod, @class, method, testCases, diagnosticMessageSink, bus, aggregator, cancellationTokenSource, constructorArguments) =>
            mBus = bus;

        protected override async Task<RunSummary> RunTestCaseAsync(IXunitTestCase testCase)
        {
            using var scope = new ServiceScope("test " + testCase.DisplayName);
            // Errors the test's code logs are kept, and a bus listener's failure reaches its sender.
            mBus.errors = SolvaneMerge.Tests.Shell.LoggedErrors.In(scope);
            // What the composition root gives every game and parts of a game built without a hall read:
            // the drawn item art, the word filter and the documented defaults (a hall made in this scope registers its own).
            scope.Add(new SolvaneMerge.ItemIconCache());
            scope.Add(new SolvaneMerge.StringFilterManager());
            // The game's one clock, the machine's here as in a real run.
            scope.Add<TimeProvider>(TimeProvider.System, owned: false);
            SolvaneMerge.GameHallManager.RegisterDefaults(scope);
            mBus.failed = 0;
            RunSummary summary;
            using (scope.Enter())
                summary = await base.RunTestCaseAsync(testCase);
            summary.Failed += mBus.failed;
            return summary;
        }
    }

    /// <summary>Reports a test that passed but logged an error it did not declare as failed, quoting the lines.</summary>
    sealed class DeclaredErrorsBus(IMessageBus inner) : IMessageBus
    {
        public SolvaneMerge.Tests.Shell.LoggedErrors? errors;
        public int failed;

        public bool QueueMessage(IMessageSinkMessage message)
        {
            if (message is ITestPassed passed && errors?.TakeUndeclared() is { } undeclared)
            {
                failed++;
                return inner.QueueMessage(new TestFailed(passed.Test, passed.ExecutionTime, passed.Output, new XunitException(undeclared)));
            }
            return inner.QueueMessage(message);
        }

        public void Dispose() => inner.Dispose();
    }
}
