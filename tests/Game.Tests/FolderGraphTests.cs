/*
 * Checks by reflection that the game's namespaces do not depend on each other in circles, and that
 * each source file declares the namespace of its folder. NamespaceGraph walks the types of the
 * game assembly; References gathers the types each one names, with BodyTypes decoding method
 * bodies, and the result is reduced to edges between namespaces. Cycles then finds the groups that
 * can all reach each other and returns one loop through each. One test feeds Cycles a small
 * handmade graph and checks References on BodyOnly, so that an empty result for the game means
 * something.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;
using TapTrials.Game.Host;

namespace TapTrials.Game.Tests;

/// <summary>
/// The game's folders are layers: a folder may use the folders under it, never one that uses it
/// back. The graph is read from the compiled game, not from its sources: what each type's fields,
/// signatures, locals and method bodies name, folded onto the namespace (the folder) that declares it.
/// </summary>
public class FolderGraphTests
{
    const string Root = "TapTrials.Game";

    [Fact]
    public void No_folder_of_the_game_uses_a_folder_that_uses_it_back()
    {
        // Cycles is a lazy iterator; ToList runs it once for both the count and the message.
        var cycles = Cycles(NamespaceGraph(typeof(GameApp).Assembly)).ToList();
        Assert.True(cycles.Count == 0, "folders in a cycle:\n" + string.Join("\n", cycles.Select(c => string.Join(" -> ", c))));
    }

    [Fact]
    public void The_ui_kit_stands_on_the_engine_alone()
    {
        var graph = NamespaceGraph(typeof(GameApp).Assembly);
        // Checked first so that a missing namespace fails with this message and not with a
        // KeyNotFoundException from the indexer.
        Assert.True(graph.ContainsKey(Root + ".Ui"), "no Ui folder");
        Assert.Empty(graph[Root + ".Ui"]);
    }

    [Fact]
    public void Each_file_of_the_game_is_in_the_namespace_of_its_folder()
    {
        // levels/catch/CatchLevels.cs is in TapTrials.Game.Levels.Catch: a folder read case-blind, dots for slashes.
        var src = Path.Combine(GameRun.RepoRoot(), "src", "Game");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(src, file);
            // Build output and the global usings, which need no namespace, are passed over.
            if (rel.Split(Path.DirectorySeparatorChar)[0] is "obj" or "bin" || rel == "GlobalUsings.cs") continue;
            var folder = Path.GetDirectoryName(rel)!.Replace(Path.DirectorySeparatorChar, '.');
            // A file directly under src/Game has an empty folder, so the root namespace itself is
            // expected.
            var expected = folder.Length == 0 ? Root : Root + "." + folder;
            // Multiline lets ^ match at the start of any line, past the usings. The pattern wants
            // the form ending in a semicolon; with no match the group is empty, which differs from
            // the expected name and so is reported.
            var declared = Regex.Match(File.ReadAllText(file), @"^namespace ([\w.]+);", RegexOptions.Multiline).Groups[1].Value;
            if (!string.Equals(declared, expected, StringComparison.OrdinalIgnoreCase)) wrong.Add($"{rel}: {declared}");
        }
        Assert.True(wrong.Count == 0, "not in the namespace of their folder:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void The_graph_sees_a_cycle_made_of_a_body_reference()
    {
        // A field in one direction, a call inside a method body in the other.
        var graph = new Dictionary<string, HashSet<string>>
        {
            ["A"] = new() { "B" },
            ["B"] = new() { "C" },
            ["C"] = new() { "A" },
            ["D"] = new() { "A" },
        };
        // D leads into the loop but nothing leads back to it, so it must not appear.
        var cycle = Assert.Single(Cycles(graph));
        Assert.Equal(new[] { "A", "B", "C", "A" }, cycle);
        // And the reader finds references made only inside a body.
        var edges = References(typeof(BodyOnly)).Select(t => t.Name);
        Assert.Contains(nameof(GameApp), edges);
    }

    sealed class BodyOnly
    {
        /// <summary>
        /// The signature names just object, so GameApp can be found here through the body alone, by
        /// the token that typeof leaves there.
        /// </summary>
        public static object Make() => typeof(GameApp).Name;
    }

    /// <summary>Namespace → the other game namespaces its types reference.</summary>
    public static Dictionary<string, HashSet<string>> NamespaceGraph(Assembly game)
    {
        var graph = new Dictionary<string, HashSet<string>>();
        foreach (var type in game.GetTypes())
        {
            var from = Outermost(type).Namespace;
            if (from == null || !from.StartsWith(Root)) continue;
            // The entry is made before any reference is looked at, so a namespace that uses no
            // other still has a key, with an empty set.
            if (!graph.TryGetValue(from, out var to)) graph[from] = to = new HashSet<string>();
            foreach (var used in References(type))
            {
                if (used.Assembly != game) continue;
                var ns = Outermost(used).Namespace;
                // References within one namespace are left out, so the graph has no edge from a
                // namespace to itself.
                if (ns != null && ns != from && ns.StartsWith(Root)) to.Add(ns);
            }
        }
        return graph;
    }

    static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them, so their references
    /// are not charged to the derived type's folder.
    /// </summary>
    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Every type <paramref name="type"/> names: base, interfaces, members' signatures, locals, and what its bodies use.</summary>
    static IEnumerable<Type> References(Type type)
    {
        var found = new HashSet<Type>();
        void Add(Type t)
        {
            if (t == null) return;
            // Arrays, by-reference types and pointers are reduced to their element type, and a
            // constructed generic to its arguments plus its definition: Dictionary<string,
            // GameApp[]> adds string, GameApp and Dictionary<,>. A bare type parameter names no
            // type and is dropped.
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericParameter) return;
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                foreach (var a in t.GetGenericArguments()) Add(a);
                t = t.GetGenericTypeDefinition();
            }
            found.Add(t);
        }
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(Declared)) Add(f.FieldType);
        foreach (var p in type.GetProperties(Declared)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(Declared)) Add(e.EventHandlerType);
        var bodies = type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared));
        if (type.TypeInitializer is { } cctor) bodies = bodies.Append(cctor);
        // GetConstructors with the Static flag may already have returned the type initialiser;
        // Distinct keeps its body from being read twice.
        foreach (var m in bodies.Distinct())
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            var body = m.GetMethodBody();
            // Abstract and interface methods without code have no body; their signatures have been
            // added by now.
            if (body == null) continue;
            foreach (var l in body.LocalVariables) Add(l.LocalType);
            foreach (var t in BodyTypes(m, body.GetILAsByteArray())) Add(t);
        }
        return found;
    }

    /// <summary>
    /// Keyed by the signed 16-bit value OpCode reports, so two-byte codes are negative: 0xFE01 is
    /// stored as -511. BodyTypes casts to short to match.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)).ToDictionary(o => o.Value);

    /// <summary>The types a method's IL names through its member, type and token operands.</summary>
    static IEnumerable<Type> BodyTypes(MethodBase method, byte[] il)
    {
        var module = method.Module;
        // Tokens in generic code can refer to type parameters, which ResolveMember can resolve
        // only when given these arguments.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        // There are no markers between instructions, so i must move by the exact operand size each
        // time; one wrong size and operand bytes would be read as opcodes.
        for (var i = 0; i < il.Length;)
        {
            short value = il[i++];
            // 0xFE is a prefix: the byte after it completes a two-byte opcode.
            if (value == 0xFE) value = (short)(0xFE00 | il[i++]);
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                // A switch holds a count and then that many 4-byte targets: three targets take 4 +
                // 12 = 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok:
                    var token = BitConverter.ToInt32(il, i);
                    i += 4;
                    MemberInfo member;
                    // A token that cannot be resolved is skipped; i is already past it, so the
                    // loop goes on at the next instruction. The yields come after the try because
                    // C# does not allow yield return in a try block that has a catch.
                    try { member = module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (ArgumentException) { continue; }
                    switch (member)
                    {
                        case Type t: yield return t; break;
                        case FieldInfo f: yield return f.DeclaringType; yield return f.FieldType; break;
                        case MethodBase mb:
                            yield return mb.DeclaringType;
                            // A call such as Find<T>() names its type arguments as well as the
                            // declaring type, so those are dependencies too.
                            if (mb is MethodInfo { IsGenericMethod: true } g)
                                foreach (var a in g.GetGenericArguments()) yield return a;
                            break;
                    }
                    break;
                // The remaining operand kinds, such as long branches, 32-bit integers, strings and
                // single-precision floats, take 4 bytes each.
                default: i += 4; break;
            }
        }
    }

    /// <summary>Each strongly connected group of more than one namespace, as one cycle through it.</summary>
    public static IEnumerable<string[]> Cycles(Dictionary<string, HashSet<string>> graph)
    {
        // Tarjan's components, then a shortest way round each from its first member.
        var index = new Dictionary<string, int>();
        // The lowest visit number known to be reachable from a namespace through members still on
        // the stack.
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var groups = new List<List<string>>();
        var next = 0;
        void Visit(string v)
        {
            index[v] = low[v] = next++;
            stack.Push(v);
            onStack.Add(v);
            // A namespace named solely as a target may have no key; it is then treated as having
            // no edges.
            foreach (var w in graph.GetValueOrDefault(v) ?? new HashSet<string>())
            {
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            // A lower number means that v can get back to something visited before it, so its
            // group is completed there. When the two are equal, v is the first visited of its
            // group, and the members are what lies on the stack down to v.
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); group.Add(x); } while (x != v);
            // A group of one is no cycle between folders and is dropped.
            if (group.Count > 1) groups.Add(group);
        }
        foreach (var v in graph.Keys.OrderBy(k => k, StringComparer.Ordinal))
            if (!index.ContainsKey(v)) Visit(v);
        foreach (var group in groups)
        {
            var members = group.ToHashSet();
            // Starting from the first name in ordinal order, and trying neighbours in that order
            // too, gives the same path for the same group on each run.
            var start = group.OrderBy(k => k, StringComparer.Ordinal).First();
            // Breadth first inside the group, back to the start.
            var came = new Dictionary<string, string>();
            var queue = new Queue<string>(new[] { start });
            string last = null;
            while (queue.Count > 0 && last == null)
            {
                var v = queue.Dequeue();
                // The indexer finds a key here: a member of a larger group has an outgoing edge,
                // and so an entry in the graph.
                foreach (var w in graph[v].Where(members.Contains).OrderBy(k => k, StringComparer.Ordinal))
                {
                    // Reaching the start closes the loop, and setting last ends the outer loop as
                    // well. This must happen for some v, as every member of the group can reach
                    // the start.
                    if (w == start) { last = v; break; }
                    if (came.TryAdd(w, v)) queue.Enqueue(w);
                }
            }
            var path = new List<string> { start };
            // Walks back from the last step to the start, so the path is built in reverse. For A
            // -> B -> C -> A, last is C and the list grows as A, C, B, A; reversing it gives A, B,
            // C, A.
            for (var v = last; v != start; v = came[v]) path.Add(v);
            path.Add(start);
            path.Reverse();
            yield return path.ToArray();
        }
    }
}
