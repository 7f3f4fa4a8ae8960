using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Mergolin.Tools.Rename;

/// <summary>One symbol to rename: where it is declared (document and position, to find it again after
/// earlier renames moved the text) and its old and new name.</summary>
/// <summary>What is done with a planned symbol: renamed; renamed with its native entry point pinned to the old
/// name; or kept, with the naming warning suppressed where it is declared (reflection finds it by name).</summary>
public enum Treatment { Rename, RenamePinningEntryPoint, KeepAndSuppress }

public sealed record Planned(DocumentId Document, int Position, string OldName, string NewName, string Where, int Order, string Key,
    Treatment Action = Treatment.Rename, string? Why = null);

public sealed record Skip(string Name, string Where, string Why);

public sealed record Plan(List<Planned> Renames, List<Skip> Skipped);

/// <summary>Finds every declared symbol whose name breaks the naming rules and works out its .NET name.</summary>
public static partial class Planner
{
    [GeneratedRegex(@"[A-Za-z_][A-Za-z0-9_]*")]
    private static partial Regex Word();

    public static async Task<Plan> PlanAsync(Solution solution)
    {
        var renames = new List<Planned>();
        var skipped = new List<Skip>();
        var seen = new HashSet<string>();
        var stringWords = await StringWordsAsync(solution);

        foreach (var project in solution.Projects)
        {
            var compilation = await project.GetCompilationAsync();
            if (compilation is null) continue;
            var serialized = SerializedTypes(compilation);
            bool tests = project.FilePath?.Contains($"{Path.DirectorySeparatorChar}tests{Path.DirectorySeparatorChar}") == true;
            foreach (var document in project.Documents)
            {
                if (IsGenerated(document)) continue;
                var root = await document.GetSyntaxRootAsync();
                var model = await document.GetSemanticModelAsync();
                if (root is null || model is null) continue;
                foreach (var node in root.DescendantNodes())
                {
                    if (!Declares(node)) continue;
                    var symbol = model.GetDeclaredSymbol(node);
                    if (symbol is null || symbol.IsImplicitlyDeclared) continue;
                    var location = symbol.Locations.FirstOrDefault(l => l.IsInSource);
                    if (location is null) continue;
                    string where = $"{Path.GetRelativePath(Directory.GetCurrentDirectory(), location.SourceTree!.FilePath)}:{location.GetLineSpan().StartLinePosition.Line + 1}";
                    // A symbol declared in several places (partial types, files linked into two projects) once.
                    if (!seen.Add($"{symbol.Kind}|{symbol.ToDisplayString()}|{where}")) continue;
                    if (location.SourceTree != node.SyntaxTree || !node.Span.Contains(location.SourceSpan)) continue;

                    string? wanted = ChosenFor(Key(symbol)) ?? Wanted(symbol, tests);
                    if (wanted is null || wanted == symbol.Name) continue;
                    if (symbol.GetAttributes().Any(a => a.AttributeClass?.Name == "SuppressMessageAttribute"
                        && a.ConstructorArguments.Length == 2 && a.ConstructorArguments[1].Value is string id && id.StartsWith("IDE1006"))) continue;
                    var planned = new Planned(document.Id, location.SourceSpan.Start, symbol.Name, wanted, where, Order(symbol), Key(symbol));
                    string? why = WhyLeft(symbol, wanted, serialized, stringWords);
                    if (why == Pinned) renames.Add(planned with { Action = Treatment.RenamePinningEntryPoint });
                    else if (why == ByReflection) renames.Add(planned with { Action = Treatment.KeepAndSuppress, Why = why });
                    else if (why is not null) skipped.Add(new Skip(symbol.Name, where, why));
                    else renames.Add(planned);
                }
            }
        }
        // Locals and parameters first (they touch one member), then members, then types: a rename never
        // moves a declaration that a later one still has to find by position in another way than through text.
        renames.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : string.CompareOrdinal(a.Where, b.Where));
        return new Plan(renames, skipped);
    }

    /// <summary>Names chosen by hand where the rule's form is taken (a property over a field of the same name,
    /// a member named as its type): names.txt, one "Namespace.Type.member NewName" a line. A line whose symbol
    /// is gone is ignored, so the file stays valid while the code moves on.</summary>
    static readonly Dictionary<string, string> _chosen = LoadChosen();

    static Dictionary<string, string> LoadChosen()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        string path = Path.Combine(AppContext.BaseDirectory, "names.txt");
        foreach (var line in File.Exists(path) ? File.ReadAllLines(path) : [])
        {
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2 && !line.TrimStart().StartsWith('#')) map[parts[0]] = parts[1];
        }
        return map;
    }

    /// <summary>The name chosen for a key: a names.txt line whose key is the whole key or its end after a dot
    /// (Type.member matches in any namespace, so a type that moves keeps its choices).</summary>
    static string? ChosenFor(string key)
    {
        if (key.Length == 0) return null;
        if (_chosen.TryGetValue(key, out var exact)) return exact;
        foreach (var (k, v) in _chosen)
            if (key.EndsWith("." + k, StringComparison.Ordinal)) return v;
        return null;
    }

    /// <summary>A second choice when the rule's form is taken: the name with its type's name after it
    /// (rankCaption, a Text beside a RankCaption method: RankCaptionText). Only for fields and properties.</summary>
    public static string? Fallback(ISymbol symbol, string wanted)
    {
        var type = symbol switch { IFieldSymbol f => f.Type, IPropertySymbol p => p.Type, _ => null };
        if (type is null) return null;
        string suffix = type.SpecialType != SpecialType.None || type is not INamedTypeSymbol { Name.Length: > 0 } ? "Value" : Naming.Pascal(type.Name);
        return wanted.EndsWith(suffix, StringComparison.Ordinal) ? wanted + "Value" : wanted + suffix;
    }

    /// <summary>A member's key in names.txt: its containing type's full name and its own name.</summary>
    public static string Key(ISymbol symbol) => symbol is ILocalSymbol or IParameterSymbol
        ? ""
        : $"{symbol.ContainingType?.ToDisplayString() ?? symbol.ContainingNamespace?.ToDisplayString()}.{symbol.Name}";

    static int Order(ISymbol symbol) => symbol switch
    {
        ILocalSymbol or IParameterSymbol => 0,
        IFieldSymbol => 1,
        IPropertySymbol or IEventSymbol => 2,
        IMethodSymbol => 3,
        _ => 4,
    };

    static bool IsGenerated(Document document) =>
        document.FilePath is null || document.FilePath.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
        || document.FilePath.EndsWith(".g.cs", StringComparison.Ordinal);

    static bool Declares(SyntaxNode node) => node is BaseTypeDeclarationSyntax or DelegateDeclarationSyntax
        or MethodDeclarationSyntax or LocalFunctionStatementSyntax or PropertyDeclarationSyntax or EventDeclarationSyntax
        or VariableDeclaratorSyntax or EnumMemberDeclarationSyntax or ParameterSyntax or SingleVariableDesignationSyntax
        or ForEachStatementSyntax or CatchDeclarationSyntax;

    /// <summary>The name the rules want for a symbol, or null when the rules do not cover it.</summary>
    public static string? Wanted(ISymbol symbol, bool tests)
    {
        string name = symbol.Name;
        // A test's name is a sentence (Undo_after_a_merge_restores_both_tiles): its words stay apart.
        // One that starts with a letter and an underscore (S_opens_...) reads to the rules as an m_/s_/t_ prefix.
        if (tests && symbol is IMethodSymbol { MethodKind: MethodKind.Ordinary } && char.IsUpper(name[0]) && name.Contains('_'))
            return name.Length > 2 && name[1] == '_' && "MST".Contains(name[0]) ? "The_" + name : null;
        if (name.Length == 0 || name.All(c => c == '_' || char.IsDigit(c)) || name.StartsWith('@')) return null;
        switch (symbol)
        {
            case INamedTypeSymbol { TypeKind: TypeKind.Interface }:
                return Naming.IsInterface(name) ? name : Naming.Interface(name);
            case INamedTypeSymbol:
                return Naming.IsPascal(name) ? name : Naming.Pascal(name);
            case IMethodSymbol { MethodKind: MethodKind.Ordinary or MethodKind.LocalFunction }:
            case IPropertySymbol { IsIndexer: false }:
            case IEventSymbol:
                return Naming.IsPascal(name) ? name : Naming.Pascal(name);
            case IFieldSymbol field when field.IsConst || field.ContainingType.TypeKind == TypeKind.Enum
                                         || field.DeclaredAccessibility is not (Accessibility.Private or Accessibility.Internal):
                return Naming.IsPascal(name) ? name : Naming.Pascal(name);
            case IFieldSymbol:
                return Naming.IsUnderscoreCamel(name) ? name : Naming.UnderscoreCamel(name);
            case ILocalSymbol { IsConst: true }:
                return Naming.IsPascal(name) ? name : Naming.Pascal(name);
            case ILocalSymbol:
                return Naming.IsCamel(name) ? name : Naming.Camel(name);
            case IParameterSymbol parameter when IsPositional(parameter):
                // A record's positional parameter is its property: PascalCase, as a property.
                return Naming.IsPascal(name) ? name : Naming.Pascal(name);
            case IParameterSymbol:
                return Naming.IsCamel(name) ? name : Naming.Camel(name);
            default:
                return null;
        }
    }

    const string Pinned = "a native entry point: its EntryPoint is pinned to the old name";
    const string ByReflection = "looked up by name through reflection";

    static bool IsPositional(IParameterSymbol parameter) =>
        parameter.ContainingSymbol is IMethodSymbol { MethodKind: MethodKind.Constructor } ctor && ctor.ContainingType.IsRecord
        && ctor.DeclaringSyntaxReferences.Any(r => r.GetSyntax() is RecordDeclarationSyntax);

    /// <summary>Why a symbol keeps its name, or null when renaming it is safe.</summary>
    static string? WhyLeft(ISymbol symbol, string wanted, HashSet<INamedTypeSymbol> serialized, HashSet<string> stringWords)
    {
        if (!SyntaxFacts.IsValidIdentifier(wanted) || SyntaxFacts.GetKeywordKind(wanted) != SyntaxKind.None
            || wanted is "var" or "dynamic" or "nameof")
            return $"its .NET form {wanted} is not a plain identifier";
        if (symbol.IsOverride)
            return symbol.OriginalDefinition is { } d && Overridden(d)?.Locations.Any(l => l.IsInSource) == true
                ? "an override (renamed with the member it overrides)" : "overrides a library's member";
        if (symbol is IMethodSymbol method)
        {
            if (method.GetAttributes().FirstOrDefault(a => a.AttributeClass?.Name is "LibraryImportAttribute" or "DllImportAttribute") is { } import)
                return import.NamedArguments.Any(a => a.Key == "EntryPoint") ? null : Pinned;
            if (method.IsExtern) return "an extern method";
            if (method.ExplicitInterfaceImplementations.Length > 0) return "an explicit interface implementation";
        }
        if (ImplementsInterfaceMember(symbol, out bool ours))
            return ours ? "implements one of our interface members (renamed with it)" : "implements a library's interface member";
        var owner = symbol is IParameterSymbol p && IsPositional(p) ? ((IMethodSymbol)p.ContainingSymbol).ContainingType
            : symbol is IPropertySymbol or IFieldSymbol ? symbol.ContainingType : null;
        if (owner is not null && serialized.Contains(owner.OriginalDefinition)
            && !symbol.GetAttributes().Any(a => a.AttributeClass?.Name == "JsonPropertyNameAttribute")
            && JsonNamingPolicy.CamelCase.ConvertName(symbol.Name) != JsonNamingPolicy.CamelCase.ConvertName(wanted))
            return $"its JSON name would change from {JsonNamingPolicy.CamelCase.ConvertName(symbol.Name)}: pin it with [JsonPropertyName]";
        if (symbol is not ILocalSymbol and not IParameterSymbol
            && (stringWords.Contains("*." + symbol.Name) || stringWords.Contains(symbol.ContainingType?.Name + "." + symbol.Name)))
            return ByReflection;
        return null;
    }

    static ISymbol? Overridden(ISymbol symbol)
    {
        var s = symbol;
        while (s.IsOverride && (s switch { IMethodSymbol m => (ISymbol?)m.OverriddenMethod, IPropertySymbol p => p.OverriddenProperty, IEventSymbol e => e.OverriddenEvent, _ => null }) is { } b) s = b;
        return s;
    }

    static bool ImplementsInterfaceMember(ISymbol symbol, out bool ours)
    {
        ours = false;
        if (symbol.ContainingType is not { } type || symbol is not (IMethodSymbol or IPropertySymbol or IEventSymbol)) return false;
        foreach (var iface in type.AllInterfaces)
            foreach (var member in iface.GetMembers(symbol.Name))
                if (SymbolEqualityComparer.Default.Equals(type.FindImplementationForInterfaceMember(member), symbol))
                {
                    ours = member.Locations.Any(l => l.IsInSource);
                    return true;
                }
        return false;
    }

    /// <summary>The types a System.Text.Json source-generated context writes, with the types of their members.</summary>
    static HashSet<INamedTypeSymbol> SerializedTypes(Compilation compilation)
    {
        var found = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);
        var work = new Stack<ITypeSymbol>();
        foreach (var tree in compilation.SyntaxTrees)
        {
            var model = compilation.GetSemanticModel(tree);
            foreach (var attribute in tree.GetRoot().DescendantNodes().OfType<AttributeSyntax>())
            {
                if (!attribute.Name.ToString().Contains("JsonSerializable")) continue;
                if (attribute.ArgumentList?.Arguments.FirstOrDefault()?.Expression is TypeOfExpressionSyntax typeOf
                    && model.GetTypeInfo(typeOf.Type).Type is { } t) work.Push(t);
            }
        }
        while (work.TryPop(out var type))
        {
            if (type is IArrayTypeSymbol array) { work.Push(array.ElementType); continue; }
            if (type is not INamedTypeSymbol named) continue;
            foreach (var arg in named.TypeArguments) work.Push(arg);
            if (!named.Locations.Any(l => l.IsInSource) || !found.Add(named.OriginalDefinition)) continue;
            foreach (var member in named.GetMembers())
                if (member is IPropertySymbol p) work.Push(p.Type);
                else if (member is IFieldSymbol { IsImplicitlyDeclared: false } f) work.Push(f.Type);
        }
        return found;
    }

    static readonly HashSet<string> _reflectionCalls = ["GetMethod", "GetField", "GetProperty", "GetMember", "GetEvent",
        "GetNestedType", "InvokeMember", "CreateDelegate", "GetType"];

    /// <summary>Every name that reflection may look a member up by, as "Type.name" (the type the call is made on,
    /// when it is a typeof) or "*.name": the string arguments of a reflection call on System.Type, and, in a file
    /// where such a call takes its name from elsewhere, every string in an attribute (a test's data row). The part
    /// before a colon counts too (a handler with its argument, as the tests write them).</summary>
    static async Task<HashSet<string>> StringWordsAsync(Solution solution)
    {
        var words = new HashSet<string>(StringComparer.Ordinal);
        foreach (var document in solution.Projects.SelectMany(p => p.Documents).Where(d => !IsGenerated(d)))
        {
            var root = await document.GetSyntaxRootAsync();
            if (root is null) continue;
            var indirect = new HashSet<string>();
            SemanticModel? model = null;
            foreach (var call in root.DescendantNodes().OfType<InvocationExpressionSyntax>())
            {
                if (call.Expression is not MemberAccessExpressionSyntax access || !_reflectionCalls.Contains(access.Name.Identifier.ValueText)
                    || call.ArgumentList.Arguments.Count == 0) continue;
                model ??= await document.GetSemanticModelAsync();
                if (model!.GetSymbolInfo(call).Symbol is not IMethodSymbol method
                    || method.ContainingType.ToDisplayString() is not ("System.Type" or "System.Reflection.TypeInfo")) continue;
                string owner = access.Expression is TypeOfExpressionSyntax typeOf && model.GetTypeInfo(typeOf.Type).Type is { } t ? t.Name : "*";
                if (call.ArgumentList.Arguments[0].Expression is LiteralExpressionSyntax literal) Add(words, owner, literal.Token.ValueText);
                else indirect.Add(owner);
            }
            foreach (var owner in indirect)
                foreach (var literal in root.DescendantNodes().OfType<AttributeSyntax>().SelectMany(a => a.DescendantNodes().OfType<LiteralExpressionSyntax>()))
                    if (literal.Token.IsKind(SyntaxKind.StringLiteralToken)) Add(words, owner, literal.Token.ValueText);
        }
        return words;
    }

    static void Add(HashSet<string> words, string owner, string value)
    {
        string text = value.Split(':')[0].Trim();
        if (Word().Match(text) is { Success: true } m && m.Length == text.Length) words.Add(owner + "." + text);
    }
}
