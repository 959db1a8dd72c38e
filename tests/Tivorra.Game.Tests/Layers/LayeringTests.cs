using Mono.Cecil;
using Xunit.Abstractions;

namespace Tivorra.Game.Tests.Layers;

/// <summary>
/// The game's folders are layers: a folder uses only the folders before it (the rules core comes before all of
/// them). The check reads the compiled game assembly, so every kind of use counts: base types, fields,
/// signatures, attributes and every type or member a method body touches, lambdas and iterators included (they
/// compile to nested types of the type that wrote them). Constants are copied where they are used, so a use of
/// a constant alone leaves no trace and is not counted.
/// </summary>
public sealed class LayeringTests(ITestOutputHelper output)
{
    /// <summary>The game's folders (by namespace) from the bottom layer up; folders of one entry would sit side by side and use neither of each other.</summary>
    private static readonly string[][] Layers =
    [
        ["Services"],
        ["State"],
        ["Board"],
        ["Art"],
        ["Ui"],
        ["Online"],
        ["Menu"],
        ["Match"],
        ["Scenes"],
    ];

    private static readonly string GameAssembly = typeof(Tivorra.Game.State.GameManager).Assembly.Location;

    [Fact]
    public void Every_folder_uses_only_the_folders_before_it()
    {
        var against = FolderUses(GameAssembly).Where(u => !Allowed(u.From, u.To)).OrderBy(u => u.From).ThenBy(u => u.To).ToList();
        foreach (var u in against) output.WriteLine($"{u.From} -> {u.To}: {u.Example}");
        Assert.True(against.Count == 0, "Uses against the layers:\n" + string.Join("\n", against.Select(u => $"  {u.From} -> {u.To}: {u.Example}")));
    }

    [Fact]
    public void Every_folder_of_the_game_has_its_layer()
    {
        using var module = ModuleDefinition.ReadModule(GameAssembly);
        var folders = module.GetTypes().Select(FolderOf).OfType<string>().Distinct();
        Assert.All(folders, f => Assert.True(LayerOf(f) >= 0, $"The folder {f} has no layer"));
    }

    [Fact]
    public void Uses_inside_method_bodies_and_lambdas_are_seen()
    {
        // The scenes reach the menu's controllers mostly from builder methods and the handlers they wire.
        var uses = FolderUses(GameAssembly);
        Assert.Contains(uses, u => u is { From: "Scenes", To: "Menu" });
        Assert.Contains(uses, u => u is { From: "Match", To: "Online" });
        Assert.False(Allowed("State", "Online"));
        Assert.False(Allowed("Menu", "Match"));
        Assert.True(Allowed("Menu", "Online"));
    }

    private static int LayerOf(string folder) => Array.FindIndex(Layers, l => l.Contains(folder));

    private static bool Allowed(string from, string to) => LayerOf(to) < LayerOf(from);

    private sealed record Use(string From, string To, string Example);

    /// <summary>Which folder uses which, with one example for each pair.</summary>
    private static List<Use> FolderUses(string assemblyPath)
    {
        using var module = ModuleDefinition.ReadModule(assemblyPath);
        var found = new Dictionary<(string, string), string>();
        foreach (var type in module.GetTypes())
        {
            if (FolderOf(type) is not { } from) continue;
            void Note(TypeReference? t, string where)
            {
                foreach (var (to, named) in FoldersIn(t))
                    if (to != from) found.TryAdd((from, to), $"{type.FullName} ({where}) uses {named}");
            }
            Note(type.BaseType, "base type");
            foreach (var i in type.Interfaces) Note(i.InterfaceType, "interface");
            foreach (var a in type.CustomAttributes) Note(a.AttributeType, "attribute");
            foreach (var f in type.Fields) Note(f.FieldType, "field " + f.Name);
            foreach (var p in type.Properties) Note(p.PropertyType, "property " + p.Name);
            foreach (var e in type.Events) Note(e.EventType, "event " + e.Name);
            foreach (var m in type.Methods)
            {
                Note(m.ReturnType, m.Name);
                foreach (var p in m.Parameters) Note(p.ParameterType, m.Name);
                foreach (var a in m.CustomAttributes) Note(a.AttributeType, m.Name);
                if (!m.HasBody) continue;
                foreach (var v in m.Body.Variables) Note(v.VariableType, m.Name);
                foreach (var ins in m.Body.Instructions)
                {
                    switch (ins.Operand)
                    {
                        case TypeReference t:
                            Note(t, m.Name);
                            break;
                        case MethodReference mr:
                            Note(mr.DeclaringType, m.Name);
                            Note(mr.ReturnType, m.Name);
                            foreach (var p in mr.Parameters) Note(p.ParameterType, m.Name);
                            if (mr is GenericInstanceMethod g) foreach (var ga in g.GenericArguments) Note(ga, m.Name);
                            break;
                        case FieldReference fr:
                            Note(fr.DeclaringType, m.Name);
                            Note(fr.FieldType, m.Name);
                            break;
                    }
                }
            }
        }
        return found.Select(kv => new Use(kv.Key.Item1, kv.Key.Item2, kv.Value)).ToList();
    }

    /// <summary>The game folder of a type: the namespace part after "Tivorra.Game" (a nested type belongs to its outermost type's folder).</summary>
    private static string? FolderOf(TypeReference type)
    {
        while (type.DeclaringType is not null) type = type.DeclaringType;
        var parts = type.Namespace.Split('.');
        return parts is ["Tivorra", "Game", var folder, ..] ? folder : null;
    }

    /// <summary>The game folders named by a type, its element type and its generic arguments, each with the type that named it.</summary>
    private static IEnumerable<(string Folder, string Named)> FoldersIn(TypeReference? t)
    {
        switch (t)
        {
            case null or GenericParameter:
                yield break;
            case GenericInstanceType g:
                foreach (var f in FoldersIn(g.ElementType)) yield return f;
                foreach (var a in g.GenericArguments)
                    foreach (var f in FoldersIn(a)) yield return f;
                yield break;
            case TypeSpecification s:
                foreach (var f in FoldersIn(s.ElementType)) yield return f;
                yield break;
        }
        if (FolderOf(t) is { } folder) yield return (folder, t.FullName);
    }
}
