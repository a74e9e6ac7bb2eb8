/*
 * Checks that the game's source folders depend on each other only downward, and that folders, type
 * names and namespaces agree. Declarations scans the source text with two regexes to map type
 * names to folders. Uses then walks the built assembly by reflection, asks Referenced for the
 * types each type touches, and keeps the pairs that lie in different folders. Referenced reads
 * signatures itself and gets the members named in method bodies from BodyTokens, which decodes the
 * IL byte by byte. The tests therefore need both the source tree on disk and a game assembly built
 * from it.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;

namespace Korvanta.Game.Tests;

/// <summary>
/// The folders of the game stand in one order, the authored content on top and the platform at the bottom
/// (ARCHITECTURE.md draws it): a folder uses those below it. The uses are read from the built game (signatures
/// and method bodies), the folder of each type from the source files that declare it.
/// </summary>
[Collection(Independent.Name)]
public partial class FolderOrderTests
{
    /// <summary>Top to bottom.</summary>
    public static readonly string[] Order = ["content", "menus", "rewards", "online", "core", "combat", "profile", "platform"];

    /// <summary>
    /// The uses of a folder above that are still there, each to be cut (an event, an interface below, a part
    /// moved). None may be added; one that is cut comes off this list.
    /// </summary>
    public static readonly (string From, string To)[] StillUpward =
    [
        ("rewards", "menus"),
        ("online", "menus"),
        ("core", "menus"),
        ("core", "rewards"),
        ("core", "online"),
        ("combat", "content"),
        ("combat", "menus"),
        ("combat", "online"),
        ("combat", "core"),
        ("profile", "content"),
    ];

    [Fact]
    public void No_folder_uses_one_above_it_beyond_the_uses_still_to_be_cut()
    {
        var uses = Uses();
        // A smaller rank is higher up, so core (4) using menus (1) is upward, while menus using
        // core is not.
        var upward = uses.Where(u => Rank(u.To) < Rank(u.From)).ToList();
        var allowed = StillUpward.ToHashSet();
        var added = upward.Where(u => !allowed.Contains((u.From, u.To))).ToList();
        Assert.True(added.Count == 0, "uses of a folder above:\n" + string.Join("\n",
            added.GroupBy(u => (u.From, u.To)).Select(g => $"  {g.Key.From} -> {g.Key.To}: "
                + string.Join(", ", g.Select(u => $"{u.User} uses {u.Used}").Distinct().Take(8)))));

        // The list has to match reality both ways: an entry with no remaining use fails the test
        // too, so a dependency once cut cannot come back unnoticed.
        var gone = StillUpward.Where(p => !upward.Any(u => (u.From, u.To) == p)).ToList();
        Assert.True(gone.Count == 0, "cut, take them off StillUpward: " + string.Join(", ", gone.Select(p => $"{p.From} -> {p.To}")));
    }

    [Fact]
    public void Every_folder_of_the_game_has_its_place_in_the_order_and_every_type_one_folder()
    {
        var folders = Directory.GetDirectories(GameSource()).Select(Path.GetFileName)
            .Where(n => n is not ("bin" or "obj")).Order().ToArray();
        // Both sides are sorted, so only the set of names counts here, not the ranking.
        Assert.Equal(Order.Order().ToArray(), folders);
        // Partial declarations within one folder pass. The same name in two folders fails, because
        // Uses looks folders up by bare name and takes the first one found.
        var twice = Declarations().GroupBy(d => d.Type).Where(g => g.Select(d => d.Folder).Distinct().Count() > 1).Select(g => g.Key);
        Assert.Empty(twice);
    }

    [Fact]
    public void Every_file_of_the_game_is_in_the_namespace_of_its_folder()
    {
        var root = GameSource();
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Split(Path.DirectorySeparatorChar);
            if (relative.Length < 2 || relative[0] is "bin" or "obj") continue;
            // For a file under combat, however deep, this gives "namespace Korvanta.Game.Combat;".
            // The trimmed line must equal it exactly, so a block-style namespace does not count.
            var expected = "namespace Korvanta.Game." + char.ToUpperInvariant(relative[0][0]) + relative[0][1..] + ";";
            if (!File.ReadLines(file).Any(l => l.Trim() == expected)) wrong.Add($"{string.Join('/', relative)} (wants \"{expected}\")");
        }
        Assert.True(wrong.Count == 0, "files outside the namespace of their folder:\n  " + string.Join("\n  ", wrong));
        // The dot appended to the namespace lets Korvanta.Game itself pass but stops a longer word
        // that merely begins the same way.
        foreach (var type in typeof(gamemanager).Assembly.GetTypes().Where(t => t.DeclaringType is null && t.Namespace is not null && !t.Name.StartsWith('<')))
            Assert.StartsWith("Korvanta.Game.", type.Namespace + ".");
    }

    /// <summary>
    /// A folder missing from Order ranks -1, above content, so uses of it would count as upward;
    /// the folder test keeps Order complete.
    /// </summary>
    static int Rank(string folder) => Array.IndexOf(Order, folder);

    /// <summary>
    /// Value equality lets Distinct merge repeated uses. User and Used are the names of outermost
    /// types.
    /// </summary>
    public sealed record Use(string From, string To, string User, string Used);

    static string GameSource()
    {
        // Climbs from the test's output directory to the one holding the solution file; running
        // past the root leaves null and fails the assertion.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Korvanta.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "src", "Korvanta.Game");
    }

    /// <summary>
    /// The anchor allows no indentation, which is what leaves nested types out. The optional second
    /// keyword makes "record struct Foo" yield Foo rather than "struct".
    /// </summary>
    [GeneratedRegex(@"^(?:(?:public|internal|private|protected|sealed|static|abstract|partial|readonly|file|unsafe|new|ref)\s+)*(?:class|struct|interface|enum|record)(?:\s+(?:class|struct))?\s+([A-Za-z_][A-Za-z0-9_]*)", RegexOptions.Multiline)]
    private static partial Regex Declaration();

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@?""(?:[^""\\\n]|\\.)*""", RegexOptions.Singleline)]
    private static partial Regex CommentOrText();

    /// <summary>Every type the game's sources declare at the top of a file (nested ones go with theirs), with the folder of the file.</summary>
    static List<(string Type, string Folder)> Declarations()
    {
        var root = GameSource();
        var list = new List<(string, string)>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Split(Path.DirectorySeparatorChar);
            if (relative.Length < 2 || relative[0] is "bin" or "obj") continue;
            // Comments and strings go first, since a line inside them that begins like "class Foo"
            // would be taken for a declaration.
            var text = CommentOrText().Replace(File.ReadAllText(file), " ");
            foreach (Match m in Declaration().Matches(text)) list.Add((m.Groups[1].Value, relative[0]));
        }
        return list.Distinct().ToList();
    }

    /// <summary>Every use of a type of one folder by a type of another.</summary>
    static List<Use> Uses()
    {
        var folderOf = Declarations().GroupBy(d => d.Type).ToDictionary(g => g.Key, g => g.First().Folder);
        var game = typeof(gamemanager).Assembly;
        // Climbing to the outermost type comes before cutting the name: a plain type nested in a
        // generic one counts as generic but may have no backtick, and the slice would throw.
        // Pool`1 becomes Pool. Types of other assemblies, or without a found declaration, give
        // null and are ignored.
        string? Folder(Type t)
        {
            while (t.DeclaringType is not null) t = t.DeclaringType;
            var name = t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] : t.Name;
            return t.Assembly == game && folderOf.TryGetValue(name, out var f) ? f : null;
        }
        string Outer(Type t)
        {
            while (t.DeclaringType is not null) t = t.DeclaringType;
            return t.Name;
        }

        var uses = new List<Use>();
        foreach (var type in game.GetTypes())
        {
            if (Folder(type) is not { } from) continue;
            foreach (var used in Referenced(type))
                if (Folder(used) is { } to && to != from) uses.Add(new Use(from, to, Outer(type), Outer(used)));
        }
        return uses.Distinct().ToList();
    }

    /// <summary>
    /// DeclaredOnly charges an inherited member to the type that declares it, not to each type
    /// deriving from it.
    /// </summary>
    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The types a type names: its bases, members' signatures and what its code touches.</summary>
    static IEnumerable<Type> Referenced(Type type)
    {
        var found = new List<Type>();
        // Arrays, by-ref types and pointers are unwrapped to their element, and constructed
        // generics are opened up: List<Foo[]> adds List and then Foo. Duplicates stay in, as Uses
        // removes them.
        void Add(Type? t)
        {
            if (t is null) return;
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            found.Add(t);
            if (t.IsGenericType && !t.IsGenericTypeDefinition) foreach (var a in t.GetGenericArguments()) Add(a);
        }
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(Declared)) Add(f.FieldType);
        foreach (var p in type.GetProperties(Declared)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(Declared)) Add(e.EventHandlerType);
        // Property and event accessors are among the methods, so their bodies are read here as
        // well.
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            foreach (var member in BodyTokens(m))
            {
                switch (member)
                {
                    case Type t: Add(t); break;
                    case FieldInfo f: Add(f.DeclaringType); Add(f.FieldType); break;
                    case MethodBase called:
                        Add(called.DeclaringType);
                        if (called is MethodInfo c) Add(c.ReturnType);
                        break;
                }
            }
        }
        return found;
    }

    /// <summary>
    /// Keyed by the opcode's signed 16-bit value, the form BodyTokens rebuilds from the bytes.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The members and types the body of a method names (calls, fields, types, tokens).</summary>
    static IEnumerable<MemberInfo> BodyTokens(MethodBase method)
    {
        byte[]? il;
        // Abstract and extern methods have no IL body and end up with null. The result is kept in
        // a local because C# forbids yield return inside a try that has a catch.
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { il = null; }
        if (il is null) yield break;
        // Tokens in generic code can refer to type parameters, which resolve only with these
        // arguments supplied.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            // 0xFE starts a two-byte opcode: FE 01 becomes 0xFE01, which is -511 as a short.
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            // The operand size must be exact, or the next operand byte would be read as an opcode.
            // A switch holds a count and then that many 4-byte targets, so 3 targets take 16
            // bytes. The default covers tokens, 32-bit numbers and long branches.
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
                MemberInfo? member;
                // A token that cannot be resolved is skipped and decoding goes on.
                try { member = method.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (ArgumentException) { member = null; }
                if (member is not null) yield return member;
            }
            // Only now does the position pass the operand, since the token above is read from its
            // start.
            i += size;
        }
    }
}
