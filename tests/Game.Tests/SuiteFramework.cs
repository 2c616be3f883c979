using System.Globalization;
using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("Game.Tests.SuiteFramework", "Game.Tests")]
[assembly: TestCollectionOrderer("Game.Tests.SuiteOrder", "Game.Tests")]
[assembly: TestCaseOrderer("Game.Tests.SuiteOrder", "Game.Tests")]
[assembly: Game.Tests.ScrambledGeneratorAfterEachTest]

namespace Game.Tests;

/// <summary>
/// xunit's own framework with two switches read from the environment, both off by default:
/// <c>GAME_TESTS_PART=K/N</c> discovers only the K-th of N disjoint parts of the suite, so that N processes run it side by
/// side, each with its own statics (the build runs <c>dotnet test</c> that way); <c>GAME_TESTS_ORDER=reverse</c> or
/// <c>GAME_TESTS_ORDER=SEED</c> runs collections, the classes of each collection and the tests of each class in reverse or
/// in an order shuffled by that seed, to show a test that leans on what the tests before it left behind (and leaves the
/// simulation's shared generator at a state of its own after each test: see <see cref="ScrambledGeneratorAfterEachTestAttribute"/>).
/// </summary>
public sealed class SuiteFramework(IMessageSink sink) : XunitTestFramework(sink)
{
    protected override ITestFrameworkDiscoverer CreateDiscoverer(IAssemblyInfo assemblyInfo)
        => new PartDiscoverer(assemblyInfo, SourceInformationProvider, DiagnosticMessageSink, SuitePart.FromEnvironment());

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName)
        => new OrderedExecutor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class PartDiscoverer(IAssemblyInfo assembly, ISourceInformationProvider source, IMessageSink sink, SuitePart? part)
        : XunitTestFrameworkDiscoverer(assembly, source, sink)
    {
        protected override bool FindTestsForMethod(ITestMethod testMethod, bool includeSourceInformation, IMessageBus messageBus,
            ITestFrameworkDiscoveryOptions discoveryOptions)
            => part is { } p && !p.Holds(testMethod) || base.FindTestsForMethod(testMethod, includeSourceInformation, messageBus, discoveryOptions);
    }

    private sealed class OrderedExecutor(AssemblyName name, ISourceInformationProvider source, IMessageSink sink)
        : XunitTestFrameworkExecutor(name, source, sink)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink,
            ITestFrameworkExecutionOptions executionOptions)
        {
            // A collection runs its classes in the order they first appear in this list.
            using var runner = new XunitTestAssemblyRunner(TestAssembly, SuiteOrder.Current.Classes(testCases), DiagnosticMessageSink,
                executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }
}

/// <summary>
/// One of N disjoint parts of the suite. The unit is a test method, or a whole class where the class shares a fixture
/// between its tests (so that no fixture is built in more than one part); which part holds it follows from its name alone,
/// so a test keeps its part whatever is added around it.
/// </summary>
public sealed class SuitePart(int index, int count)
{
    public const string Variable = "GAME_TESTS_PART";

    public int Index { get; } = index;
    public int Count { get; } = count;

    public static SuitePart? FromEnvironment() => Parse(Environment.GetEnvironmentVariable(Variable));

    public static SuitePart? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var bits = text.Split('/');
        if (bits.Length == 2 && int.TryParse(bits[0], NumberStyles.None, CultureInfo.InvariantCulture, out int k)
            && int.TryParse(bits[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && k >= 1 && k <= n)
            return new SuitePart(k, n);
        throw new ArgumentException($"{Variable}={text}: expected K/N with 1 <= K <= N");
    }

    public bool Holds(ITestMethod method) => Holds(UnitOf(method));

    public bool Holds(string unit) => (int)(StableHash.Of(unit) % (ulong)Count) == Index - 1;

    public static string UnitOf(ITestMethod method)
    {
        var cls = method.TestClass.Class;
        bool sharesFixture = cls is IReflectionTypeInfo r && r.Type.GetInterfaces()
            .Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IClassFixture<>));
        return sharesFixture ? cls.Name : cls.Name + "." + method.Method.Name;
    }
}

/// <summary>The order the suite runs in: xunit's own, its reverse, or shuffled by a seed (<c>GAME_TESTS_ORDER</c>).</summary>
public sealed class SuiteOrder : ITestCollectionOrderer, ITestCaseOrderer
{
    public const string Variable = "GAME_TESTS_ORDER";

    private readonly DefaultTestCaseOrderer cases;
    private readonly DefaultTestCollectionOrderer collections = new();
    private readonly bool reverse;
    private readonly ulong? seed;

    /// <summary>Whether the run is in another order than xunit's own.</summary>
    public bool Reordered => reverse || seed != null;

    /// <summary>The seed of a shuffled order, 0 for the reverse.</summary>
    public ulong Seed => seed ?? 0;

    public SuiteOrder(IMessageSink sink) : this(sink, Environment.GetEnvironmentVariable(Variable)) { }

    public SuiteOrder(IMessageSink sink, string? mode)
    {
        cases = new DefaultTestCaseOrderer(sink);
        if (string.IsNullOrEmpty(mode)) return;
        if (mode == "reverse") reverse = true;
        else if (ulong.TryParse(mode, NumberStyles.None, CultureInfo.InvariantCulture, out ulong s)) seed = s;
        else throw new ArgumentException($"{Variable}={mode}: expected reverse or a seed (a whole number)");
    }

    internal static SuiteOrder Current { get; } = new(new NullMessageSink());

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
        => Arrange(collections.OrderTestCollections(testCollections), c => c.DisplayName);

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase
        => Arrange(cases.OrderTestCases(testCases), c => c.UniqueID);

    /// <summary>The test cases with their classes in this order (the cases of each class keep theirs).</summary>
    public IEnumerable<IXunitTestCase> Classes(IEnumerable<IXunitTestCase> testCases)
        => Arrange(testCases, c => c.TestMethod.TestClass.Class.Name);

    private IEnumerable<T> Arrange<T>(IEnumerable<T> items, Func<T, string> key)
    {
        if (reverse) return items.Reverse().ToList();
        if (seed is { } s) return items.OrderBy(i => StableHash.Of(key(i), s)).ToList();
        return items;
    }
}

/// <summary>
/// In a reordered run, every test leaves the simulation's shared generator at a state drawn from the order's seed and its
/// own name: a test that reads the generator without seeding it first then finds it where no order of the tests would
/// have left it, and fails if it counts on the draw. Runs after the test and before its class is disposed.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class ScrambledGeneratorAfterEachTestAttribute : BeforeAfterTestAttribute
{
    public override void After(MethodInfo methodUnderTest)
    {
        var order = SuiteOrder.Current;
        if (!order.Reordered) return;
        ulong h = StableHash.Of(methodUnderTest.DeclaringType?.FullName + "." + methodUnderTest.Name, order.Seed);
        Game.Match.Sim.SMathUtil.SetRandomSeed((uint)h);
    }
}

/// <summary>FNV-1a over the UTF-16 units: the same number for the same name in every process (string hashes are not).</summary>
internal static class StableHash
{
    public static ulong Of(string text, ulong seed = 0)
    {
        ulong h = 14695981039346656037UL ^ seed;
        foreach (char c in text)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        // Spread the low bits, which the part's modulo reads.
        h ^= h >> 33;
        h *= 0xff51afd7ed558ccdUL;
        h ^= h >> 33;
        return h;
    }
}
