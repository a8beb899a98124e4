using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("Kestrune.Game.Tests.SplitClassesFramework", "Kestrune.Game.Tests")]

namespace Kestrune.Game.Tests;

/// <summary>
/// Test methods of a class marked <see cref="SplitClassAttribute"/> each get a collection of their own, so
/// they run side by side like separate classes: a class whose tests each run the game for many seconds would
/// otherwise be one long chain at the end of the run. The theory rows of one method stay together.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class SplitClassAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}

public sealed class SplitClassesFramework(IMessageSink sink) : XunitTestFramework(sink)
{
    protected override ITestFrameworkDiscoverer CreateDiscoverer(IAssemblyInfo assemblyInfo) =>
        new Discoverer(assemblyInfo, SourceInformationProvider, DiagnosticMessageSink);

    sealed class Discoverer(IAssemblyInfo assembly, ISourceInformationProvider source, IMessageSink sink)
        : XunitTestFrameworkDiscoverer(assembly, source, sink)
    {
        static readonly HashSet<string> s_split = typeof(SplitClassesFramework).Assembly
            .GetCustomAttributes<SplitClassAttribute>().Select(a => a.Type.FullName).ToHashSet(StringComparer.Ordinal);

        // The short form xunit writes for a plain fact names only the class, and reading it back would put the
        // method into its class's collection again.
        public override string Serialize(ITestCase testCase) =>
            s_split.Contains(testCase.TestMethod.TestClass.Class.Name) ? SerializationHelper.Serialize(testCase) : base.Serialize(testCase);

        protected override bool FindTestsForType(ITestClass testClass, bool includeSourceInformation, IMessageBus messageBus,
            ITestFrameworkDiscoveryOptions discoveryOptions)
        {
            if (!s_split.Contains(testClass.Class.Name))
                return base.FindTestsForType(testClass, includeSourceInformation, messageBus, discoveryOptions);
            var shared = testClass.TestCollection;
            foreach (var method in testClass.Class.GetMethods(includePrivateMethods: true))
            {
                var own = new TestCollection(shared.TestAssembly, shared.CollectionDefinition, SplitClasses.CollectionName(testClass.Class.Name, method.Name));
                if (!FindTestsForMethod(new TestMethod(new TestClass(own, testClass.Class), method), includeSourceInformation, messageBus, discoveryOptions))
                    return false;
            }
            return true;
        }
    }
}

static class SplitClasses
{
    /// <summary>xunit's own name for a class's collection; a split method adds its name.</summary>
    public const string Prefix = "Test collection for ";

    public static string CollectionName(string type, string method) => Prefix + type + "." + method;

    /// <summary>The class and, for a split method, the method a collection holds.</summary>
    public static (Type type, string method) Of(ITestCollection c)
    {
        if (!c.DisplayName.StartsWith(Prefix, StringComparison.Ordinal)) return (null, null);
        var name = c.DisplayName[Prefix.Length..];
        var asm = typeof(SplitClasses).Assembly;
        if (asm.GetType(name) is { } whole) return (whole, null);
        int dot = name.LastIndexOf('.');
        return dot > 0 && asm.GetType(name[..dot]) is { } type ? (type, name[(dot + 1)..]) : (null, null);
    }
}
