using System.Reflection;
using System.Reflection.Emit;
using Kestrune.Game.Flow;

namespace Kestrune.Game.Tests;

/// <summary>The layers the build keeps: raylib and Jitter2 stay inside the engine, and the game's lower folders never reach up.</summary>
public class ArchitectureTests
{
    static readonly Assembly Game = typeof(GameManager).Assembly;
    static readonly Assembly Exe = typeof(Kestrune.GameSession).Assembly;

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

    static readonly string[] Lower = { "Core", "Progression", "Audio", "Services", "Ads", "Toolkit" };
    static readonly string[] Upper = { "Screens", "Flow", "Play" };

    [Fact]
    public void LowerFolders_UseNothingFromScreensFlowOrPlay()
    {
        var found = new SortedSet<string>();
        foreach (var t in Game.GetTypes())
        {
            if (!InAny(t.Namespace, Lower)) continue;
            foreach (var used in UsedTypes(t))
                if (InAny(used.Namespace, Upper)) found.Add($"{t.FullName} uses {used.FullName}");
        }
        Assert.True(found.Count == 0, "lower code reaches up:\n" + string.Join("\n", found));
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

    sealed class Probe
    {
        public Kestrune.Game.Screens.UIManager field = null;
        public static bool Body() => LevelStart.CanStart;
        public static int Local() => GameManager.ins.levelSelected;
    }

    static bool InAny(string ns, string[] folders)
    {
        if (ns is null) return false;
        foreach (var f in folders)
        {
            var root = "Kestrune.Game." + f;
            if (ns == root || ns.StartsWith(root + ".", StringComparison.Ordinal)) return true;
        }
        return false;
    }

    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Every type a type names: bases, fields, signatures, and the members its method bodies touch.</summary>
    static IEnumerable<Type> UsedTypes(Type t)
    {
        var seen = new HashSet<Type>();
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
            if (body is null) continue;
            foreach (var l in body.LocalVariables) Add(l.LocalType);
            foreach (var member in BodyMembers(m, body.GetILAsByteArray()))
            {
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
        foreach (var n in t.GetNestedTypes(All)) foreach (var x in UsedTypes(n)) seen.Add(x);
        return seen;
    }

    static readonly Dictionary<short, OpCode> s_ops = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    static IEnumerable<MemberInfo> BodyMembers(MethodBase m, byte[] il)
    {
        var typeArgs = m.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            short code = il[i++];
            if (code == 0xFE) code = unchecked((short)(0xFE00 | il[i++]));
            var op = s_ops[code];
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
                try { member = m.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (ArgumentException) { }
                if (member is not null) yield return member;
            }
            i += size;
        }
    }
}
