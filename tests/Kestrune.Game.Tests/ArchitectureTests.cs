/*
 * Guards the layering of the code by reading the built assemblies with reflection. For each
 * assembly a table lists its namespaces from the bottom row up; Uses collects which namespace uses
 * which, and the theory reports uses that go up or sideways. UsedTypes gathers the types behind
 * those uses from signatures and, through BodyMembers, from the IL of method bodies. Two more
 * tests check the checker: one that the tables name each source folder with code, the other that
 * the scan finds uses planted in Probe.
 */
using System.Reflection;
using System.Reflection.Emit;
using Kestrune.Game.Flow;

namespace Kestrune.Game.Tests;

/// <summary>The layers the build keeps: raylib and Jitter2 stay inside the engine, and the game's lower folders never reach up.</summary>
public class ArchitectureTests
{
    static readonly Assembly Game = typeof(GameManager).Assembly;
    static readonly Assembly Exe = typeof(Kestrune.GameSession).Assembly;

    /// <summary>
    /// GetReferencedAssemblies reads the references stored in the built file, so a library is
    /// listed there if the assembly's own code names its types. A dependency reached just through
    /// the engine does not count.
    /// </summary>
    [Fact]
    public void GameAndExecutable_ReferenceNeitherRaylibNorJitter_OnlyTheEngineDoes()
    {
        static string[] Refs(Assembly a) => a.GetReferencedAssemblies().Select(r => r.Name).ToArray();
        foreach (var a in new[] { Game, Exe })
        {
            var refs = Refs(a);
            Assert.DoesNotContain("Raylib-cs", refs);
            Assert.DoesNotContain("Jitter2", refs);
            Assert.Contains("Kestrune.Engine", refs);
        }
        // The check looks at the right names: the engine itself does use both.
        var engine = Refs(typeof(Kestrune.Engine.Core.Runtime).Assembly);
        Assert.Contains("Raylib-cs", engine);
        Assert.Contains("Jitter2", engine);
    }

    // Each assembly's namespaces from the bottom up. A namespace may use its own types and those of
    // namespaces on lower rows; namespaces on one row are siblings and use none of each other. A row
    // reaches up only through the interfaces and events of a lower one (Game.Core's GameEvents, ...).
    static readonly string[][] EngineOrder =
    {
        new[] { "Core" },
        new[] { "Storage" },
        new[] { "Platform" },
        new[] { "Audio", "Physics", "UI" },
        new[] { "Tween" },
        new[] { "Rendering" },
        new[] { "Rendering.Gpu" },
        new[] { "Hosting" },
    };

    /// <summary>
    /// Names are relative to Kestrune.Game, and the row's index is its height: Core is 0, Play 9,
    /// Flow 12. Flow may therefore use Play, but Play may not use Flow.
    /// </summary>
    static readonly string[][] GameOrder =
    {
        new[] { "Core" }, new[] { "Toolkit" }, new[] { "Progression" }, new[] { "Services" }, new[] { "Ads" },
        new[] { "AdSim" }, new[] { "Content" }, new[] { "Tracks" }, new[] { "Audio" },
        new[] { "Play" }, new[] { "Play.Ghost" }, new[] { "Play.Replay" },
        new[] { "Flow" }, new[] { "Editor" },
        new[] { "Screens.Kit" }, new[] { "Screens.Offers", "Screens.Run", "Screens.Menus", "Screens.Replay", "Screens.Editor" },
        new[] { "Screens" },
        // the scene builders and the installer: they put every part of the game together
        new[] { "Scenes" },
    };

    // The executable: the session and its set-up, the scenario runner that drives a session, the launcher over both.
    static readonly string[][] ExeOrder = { new[] { "" }, new[] { "Automation" }, new[] { "Launcher" } };

    public static IEnumerable<object[]> Assemblies() => new[]
    {
        new object[] { "engine" }, new object[] { "game" }, new object[] { "executable" },
    };

    /// <summary>
    /// Turns the theory's text argument into the assembly, its root namespace and its table.
    /// Anything but "engine" and "game" falls to the executable.
    /// </summary>
    static (Assembly asm, string root, string[][] order) Layers(string which) => which switch
    {
        "engine" => (typeof(Kestrune.Engine.Core.Runtime).Assembly, "Kestrune.Engine", EngineOrder),
        "game" => (Game, "Kestrune.Game", GameOrder),
        _ => (Exe, "Kestrune", ExeOrder),
    };

    /// <summary>
    /// Compares the row of the user with that of the used. In the game, Play (9) using Flow (12) is
    /// reported as reaching up, and Screens.Run using Screens.Menus (both 15) as a sibling use. The
    /// findings are gathered first, so one run shows them all.
    /// </summary>
    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Namespaces_UseOnlyTheirOwnAndLowerRows(string which)
    {
        var (asm, root, order) = Layers(which);
        // Sorted, so the message lists the findings in the same order each time, whatever order
        // reflection returns the types in.
        var found = new SortedSet<string>();
        foreach (var (from, to, example) in Uses(asm, root))
        {
            int a = Row(order, from), b = Row(order, to);
            if (a < 0) { found.Add($"{Full(root, from)} is in no row of the order: give it one ({example})"); continue; }
            if (b < 0) continue; // reported as the user of its own uses
            if (b > a) found.Add($"{Full(root, from)} reaches up to {Full(root, to)}: {example}");
            else if (b == a) found.Add($"{Full(root, from)} uses its sibling {Full(root, to)}: {example}");
        }
        Assert.True(found.Count == 0, "uses against the order:\n" + string.Join("\n", found));
    }

    /// <summary>
    /// The root namespace is held as an empty name, and this turns it back into "Kestrune" without
    /// a trailing dot.
    /// </summary>
    static string Full(string root, string ns) => ns.Length == 0 ? root : root + "." + ns;

    /// <summary>
    /// The whole name must match: a row with "Play" does not cover "Play.Ghost". The result is -1
    /// if no row has it.
    /// </summary>
    static int Row(string[][] order, string ns)
    {
        for (int i = 0; i < order.Length; i++) if (order[i].Contains(ns)) return i;
        return -1;
    }

    /// <summary>Every use of one namespace of the assembly by another: (user, used, one example).</summary>
    static IEnumerable<(string from, string to, string example)> Uses(Assembly asm, string root)
    {
        // TryAdd keeps the first example for each pair of namespaces, so a pair used in a hundred
        // places gives one line in the report.
        var seen = new Dictionary<(string, string), string>();
        foreach (var t in asm.GetTypes())
        {
            var from = Local(t.Namespace, root);
            if (from is null || IsCompilerMade(t)) continue;
            foreach (var used in UsedTypes(t))
            {
                // Types of other assemblies are left out; the order ranks the namespaces of one
                // assembly.
                if (used.Assembly != asm) continue;
                var to = Local(used.Namespace, root);
                if (to is null || to == from) continue;
                seen.TryAdd((from, to), $"{Outer(t).FullName} uses {Outer(used).FullName}");
            }
        }
        return seen.Select(kv => (kv.Key.Item1, kv.Key.Item2, kv.Value));
    }

    /// <summary>
    /// Strips the root: "Kestrune.Game.Play" gives "Play", and the root itself gives an empty name.
    /// Null means outside the root. The dot in the test keeps a name that merely begins with the
    /// same letters from matching.
    /// </summary>
    static string Local(string ns, string root)
    {
        if (ns is null) return null;
        if (ns == root) return "";
        return ns.StartsWith(root + ".", StringComparison.Ordinal) ? ns[(root.Length + 1)..] : null;
    }

    /// <summary>
    /// Skipped as starting points. Nested types whose names begin with '&lt;', such as those
    /// holding lambda bodies, are still scanned, because UsedTypes goes down into the nested types
    /// of their owner.
    /// </summary>
    static bool IsCompilerMade(Type t) => t.Namespace is null || t.Name.StartsWith('<');
    static Type Outer(Type t) { while (t.DeclaringType is not null) t = t.DeclaringType; return t; }

    [Fact]
    public void TheOrder_NamesEveryFolderOfTheSources()
    {
        // A folder the order forgot would pass unchecked: every folder with code must be on a row.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Kestrune.slnx"))) root = root.Parent;
        // The walk goes up from the test's output folder to the one that holds Kestrune.slnx. Null
        // means the tests run outside a source tree, and the test fails.
        Assert.NotNull(root);
        var src = Path.Combine(root.FullName, "src");
        foreach (var (project, order) in new[] { ("Kestrune.Engine", EngineOrder), ("Kestrune.Game", GameOrder), ("Kestrune", ExeOrder) })
        {
            var dir = Path.Combine(src, project);
            foreach (var d in Directory.EnumerateDirectories(dir, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(dir, d);
                if (rel.Split(Path.DirectorySeparatorChar)[0] is "bin" or "obj") continue;
                // A folder that holds just other folders has no namespace to place; its subfolders
                // are visited on their own.
                if (!Directory.EnumerateFiles(d, "*.cs").Any()) continue;
                var ns = rel.Replace(Path.DirectorySeparatorChar, '.');
                // The folder path stands for the namespace: Rendering/Gpu is looked up as
                // "Rendering.Gpu". This relies on the code in a folder using the matching
                // namespace.
                Assert.True(Row(order, ns) >= 0, $"{project}/{rel} is in no row of the order");
            }
        }
    }

    [Fact]
    public void TheScan_SeesUsesInMethodBodiesFieldsAndSignatures()
    {
        // The scanner must find a use hidden in a method body, or the test above proves nothing.
        var used = UsedTypes(typeof(Probe)).ToHashSet();
        Assert.Contains(typeof(GameManager), used);
        Assert.Contains(typeof(LevelStart), used);
        Assert.Contains(typeof(Kestrune.Game.Screens.UIManager), used);
    }

    /// <summary>
    /// Plants one use of each kind: UIManager as a field's type, LevelStart and GameManager just
    /// inside method bodies. Neither of these two appears in a signature, so finding them proves
    /// that IL is read.
    /// </summary>
    sealed class Probe
    {
        public Kestrune.Game.Screens.UIManager field = null;
        public static bool Body() => LevelStart.CanStart;
        public static int Local() => GameManager.ins.levelSelected;
    }

    /// <summary>
    /// DeclaredOnly leaves out inherited members, so a use is charged to the type that declares it
    /// and not to those derived from it.
    /// </summary>
    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Every type a type names: bases, fields, signatures, and the members its method bodies touch.</summary>
    static IEnumerable<Type> UsedTypes(Type t)
    {
        var seen = new HashSet<Type>();
        // Arrays, by-ref types and pointers are reduced to their element, and a generic type's
        // arguments are added too, so List<Foo[]> also yields Foo. A type already in the set ends
        // the recursion.
        void Add(Type x)
        {
            if (x is null) return;
            if (x.HasElementType) { Add(x.GetElementType()); return; }
            if (x.IsGenericParameter) return;
            if (!seen.Add(x)) return;
            if (x.IsGenericType) foreach (var a in x.GetGenericArguments()) Add(a);
        }
        Add(t.BaseType);
        foreach (var i in t.GetInterfaces()) Add(i);
        foreach (var f in t.GetFields(All)) Add(f.FieldType);
        foreach (var p in t.GetProperties(All)) Add(p.PropertyType);
        foreach (var e in t.GetEvents(All)) Add(e.EventHandlerType);
        var methods = t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All));
        foreach (var m in methods)
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            var body = m.GetMethodBody();
            // Abstract and external methods have no IL to read.
            if (body is null) continue;
            foreach (var l in body.LocalVariables) Add(l.LocalType);
            foreach (var member in BodyMembers(m, body.GetILAsByteArray()))
            {
                // For a method the body touches, the declaring type and the return type count. Its
                // parameter types are not added.
                switch (member)
                {
                    case Type ty: Add(ty); break;
                    case FieldInfo fi: Add(fi.DeclaringType); Add(fi.FieldType); break;
                    case MethodBase mb:
                        Add(mb.DeclaringType);
                        if (mb is MethodInfo r) Add(r.ReturnType);
                        break;
                }
            }
        }
        // Lambdas, iterators and async methods keep their code in nested types, so a use inside
        // them is found only by going down here.
        foreach (var n in t.GetNestedTypes(All)) foreach (var x in UsedTypes(n)) seen.Add(x);
        return seen;
    }

    /// <summary>
    /// Opcodes by numeric value, taken from the public fields of OpCodes, so no table has to be
    /// kept by hand.
    /// </summary>
    static readonly Dictionary<short, OpCode> s_ops = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>
    /// Walks the IL one instruction at a time and yields the members its tokens refer to. The
    /// generic arguments of the type and the method are passed along because a token inside generic
    /// code may refer to them.
    /// </summary>
    static IEnumerable<MemberInfo> BodyMembers(MethodBase m, byte[] il)
    {
        var typeArgs = m.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            short code = il[i++];
            // 0xFE introduces a two-byte opcode. The bytes FE 01 become 0xFE01, which as a short
            // is -511, the form in which OpCode.Value holds it.
            if (code == 0xFE) code = unchecked((short)(0xFE00 | il[i++]));
            var op = s_ops[code];
            // The operand's size must be exact, or the next read would start in the middle of an
            // instruction. A switch has a count and then 4 bytes for each target, so three targets
            // take 4 + 12 = 16. The remaining kinds take 4.
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok)
            {
                MemberInfo member = null;
                // A token that cannot be resolved is passed over and the walk goes on. The yield
                // stands after the try because C# does not allow one inside a try block that has a
                // catch.
                try { member = m.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (ArgumentException) { }
                if (member is not null) yield return member;
            }
            i += size;
        }
    }
}
