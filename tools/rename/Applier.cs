using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Rename;
using Microsoft.CodeAnalysis.Text;

namespace Mergolin.Tools.Rename;

public sealed record Applied(Solution Solution, int Renamed, List<string> Problems);

/// <summary>Renames the planned symbols one by one with Roslyn's Renamer. Each rename moves text, so the
/// positions of the declarations still to rename are carried through every text change.</summary>
public static class Applier
{
    public static async Task<Applied> ApplyAsync(Solution solution, List<Planned> plan)
    {
        var problems = new List<string>();
        var positions = plan.Select(p => p.Position).ToArray();
        var options = new SymbolRenameOptions(RenameOverloads: false, RenameInStrings: false, RenameInComments: false, RenameFile: false);
        int renamed = 0;
        for (int i = 0; i < plan.Count; i++)
        {
            var step = plan[i];
            var document = solution.GetDocument(step.Document);
            var symbol = document is null ? null : await DeclaredAtAsync(document, positions[i], step.OldName);
            if (symbol is null || symbol.Name != step.OldName)
            {
                // Already renamed with another symbol (an implementation with its interface member) or lost.
                if (symbol?.Name != step.NewName)
                {
                    var text = document is null ? null : await document.GetTextAsync();
                    string around = text is null ? "" : text.ToString(new TextSpan(Math.Max(0, positions[i] - 20), Math.Min(60, text.Length - Math.Max(0, positions[i] - 20))));
                    problems.Add($"{step.OldName} ({step.Where}): not found again (found {symbol?.Name ?? "nothing"} at \"{around.ReplaceLineEndings(" ")}\")");
                }
                continue;
            }
            // The declaration as found (a drifted position is corrected by the search near it).
            var tree = await document!.GetSyntaxTreeAsync();
            positions[i] = symbol.Locations.First(l => l.IsInSource && l.SourceTree == tree).SourceSpan.Start;
            Solution next;
            if (step.Action == Treatment.KeepAndSuppress) next = await SuppressAsync(solution, document!, positions[i], step.Why!);
            else
            {
                next = await Renamer.RenameSymbolAsync(solution, symbol, options, step.NewName);
                if (step.Action == Treatment.RenamePinningEntryPoint) next = await PinEntryPointAsync(next, step, positions[i]);
            }
            var changed = Changed(next, solution);
            next = await DropIgnoredTupleNamesAsync(next, changed);
            if (await NewErrorAsync(next, changed, solution) is { } error)
            {
                // The rule's form is taken: a second choice, said aloud so that names.txt can hold a better one.
                if (step.Action == Treatment.Rename && Planner.Fallback(symbol, step.NewName) is { } second)
                {
                    next = await Renamer.RenameSymbolAsync(solution, symbol, options, second);
                    changed = Changed(next, solution);
                    next = await DropIgnoredTupleNamesAsync(next, changed);
                    if (await NewErrorAsync(next, changed, solution) is null)
                    {
                        Console.WriteLine($"rename: {step.OldName} -> {second} ({step.Where}): {step.NewName} is taken ({error}); a better name goes into names.txt");
                        error = null;
                    }
                }
                if (error is not null)
                {
                    problems.Add($"{step.OldName} -> {step.NewName} ({step.Where}): a collision the renamer could not resolve: {error}");
                    continue;
                }
            }
            foreach (var id in changed)
            {
                // The syntax differ's changes are token-sized; a text diff may merge far-apart renames into one.
                var edits = (await next.GetDocument(id)!.GetTextChangesAsync(solution.GetDocument(id)!)).ToList();
                var oldText = await solution.GetDocument(id)!.GetTextAsync();
                for (int j = i + 1; j < plan.Count; j++)
                    if (plan[j].Document == id) positions[j] = Shift(positions[j], edits, oldText);
            }
            solution = next;
            if (step.Action == Treatment.KeepAndSuppress) continue;
            renamed++;
            if (renamed % 50 == 0) Console.WriteLine($"rename: {renamed} of {plan.Count}");
        }
        return new Applied(solution, renamed, problems);
    }

    static List<DocumentId> Changed(Solution next, Solution before) =>
        next.GetChanges(before).GetProjectChanges().SelectMany(c => c.GetChangedDocuments()).Distinct().ToList();

    /// <summary>The renamer keeps a tuple's inferred element names by writing them out ((board: x.Board, ...));
    /// where the target type ignores them anyway (CS8123, a warning that fails the build) they go again.</summary>
    static async Task<Solution> DropIgnoredTupleNamesAsync(Solution solution, List<DocumentId> changed)
    {
        foreach (var id in changed)
        {
            var document = solution.GetDocument(id)!;
            var model = await document.GetSemanticModelAsync();
            var root = await document.GetSyntaxRootAsync();
            var ignored = model!.GetDiagnostics().Where(d => d.Id == "CS8123")
                .Select(d => root!.FindNode(d.Location.SourceSpan).FirstAncestorOrSelf<ArgumentSyntax>())
                .OfType<ArgumentSyntax>().Where(a => a.NameColon is not null).ToList();
            if (ignored.Count == 0) continue;
            var fixedRoot = root!.ReplaceNodes(ignored, (a, _) => a.WithNameColon(null).WithLeadingTrivia(a.GetLeadingTrivia()));
            solution = solution.WithDocumentSyntaxRoot(id, fixedRoot);
        }
        return solution;
    }

    /// <summary>Keeps a member's name: a SuppressMessage on its declaration says why (a later run skips it).</summary>
    static async Task<Solution> SuppressAsync(Solution solution, Document document, int position, string why)
    {
        var root = (await document.GetSyntaxRootAsync())!;
        var member = root.FindToken(position).Parent!.AncestorsAndSelf().OfType<MemberDeclarationSyntax>().First();
        var attribute = SyntaxFactory.AttributeList(SyntaxFactory.SingletonSeparatedList(SyntaxFactory.Attribute(
                SyntaxFactory.ParseName("System.Diagnostics.CodeAnalysis.SuppressMessage"),
                SyntaxFactory.ParseAttributeArgumentList($"(\"Style\", \"IDE1006\", Justification = \"{char.ToUpperInvariant(why[0])}{why[1..]}.\")"))))
            .WithTrailingTrivia(SyntaxFactory.EndOfLine("\n"));
        // The attribute takes the member's comments and indentation; the member keeps its indentation.
        var lead = member.GetLeadingTrivia();
        var indent = lead.Where(t => t.IsKind(SyntaxKind.WhitespaceTrivia)).TakeLast(1);
        var bare = member.WithLeadingTrivia(indent);
        var changed = bare.WithAttributeLists(bare.AttributeLists.Insert(0, attribute.WithLeadingTrivia(lead)));
        return solution.WithDocumentSyntaxRoot(document.Id, root.ReplaceNode(member, changed));
    }

    /// <summary>A renamed native method keeps calling the entry point of its old name.</summary>
    static async Task<Solution> PinEntryPointAsync(Solution solution, Planned step, int position)
    {
        var document = solution.GetDocument(step.Document)!;
        var root = (await document.GetSyntaxRootAsync())!;
        var method = root.FindToken(position).Parent!.AncestorsAndSelf().OfType<MethodDeclarationSyntax>().First();
        var import = method.AttributeLists.SelectMany(l => l.Attributes)
            .First(a => a.Name.ToString().Split('.').Last() is "LibraryImport" or "DllImport" or "LibraryImportAttribute" or "DllImportAttribute");
        var entry = SyntaxFactory.AttributeArgument(SyntaxFactory.NameEquals("EntryPoint"), null,
            SyntaxFactory.LiteralExpression(SyntaxKind.StringLiteralExpression, SyntaxFactory.Literal(step.OldName)));
        var arguments = import.ArgumentList ?? SyntaxFactory.AttributeArgumentList();
        var pinned = import.WithArgumentList(arguments.AddArguments(entry));
        // Spacing is left to the format run that follows.
        return solution.WithDocumentSyntaxRoot(document.Id, root.ReplaceNode(import, pinned));
    }

    /// <summary>The symbol declared at a position, or, if the position drifted, by the nearest declaration of
    /// that name within a few lines.</summary>
    static async Task<ISymbol?> DeclaredAtAsync(Document document, int position, string name)
    {
        var root = await document.GetSyntaxRootAsync();
        var model = await document.GetSemanticModelAsync();
        if (root is null || model is null) return null;
        if (DeclaredAt(root, model, position) is { } exact && exact.Name == name) return exact;
        var near = root.DescendantTokens(new TextSpan(Math.Max(0, position - 2000), Math.Min(4000, root.FullSpan.End - Math.Max(0, position - 2000))))
            .Where(t => t.ValueText == name)
            .OrderBy(t => Math.Abs(t.SpanStart - position))
            .Select(t => DeclaredAt(root, model, t.SpanStart))
            .FirstOrDefault(s => s is not null && s.Name == name);
        return near ?? DeclaredAt(root, model, position);
    }

    static ISymbol? DeclaredAt(SyntaxNode root, SemanticModel model, int position)
    {
        var token = root.FindToken(position);
        for (var node = token.Parent; node is not null; node = node.Parent)
        {
            var symbol = model.GetDeclaredSymbol(node);
            if (symbol is not null) return symbol.Locations.Any(l => l.IsInSource && l.SourceTree == root.SyntaxTree && l.SourceSpan.Start == position) ? symbol : null;
        }
        return null;
    }

    /// <summary>The renamed declaration still declares a symbol of the new name, and no document the rename
    /// touched gained a compile error (the renamer marks what it cannot resolve, it does not refuse it).</summary>
    static async Task<string?> NewErrorAsync(Solution next, List<DocumentId> changed, Solution before)
    {
        foreach (var id in changed)
        {
            var model = await next.GetDocument(id)!.GetSemanticModelAsync();
            var old = await before.GetDocument(id)!.GetSemanticModelAsync();
            var errorsAfter = model!.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
            int errorsBefore = old!.GetDiagnostics().Count(d => d.Severity == DiagnosticSeverity.Error);
            if (errorsAfter.Count > errorsBefore) return errorsAfter[0].ToString();
        }
        return null;
    }

    /// <summary>Where a position of the old text is in the new one. A change that covers it (the differ
    /// may merge neighbouring edits) is narrowed to what really differs: the text it shares at its start
    /// and its end with the old text keeps its place.</summary>
    static int Shift(int position, IEnumerable<TextChange> edits, SourceText oldText)
    {
        int delta = 0;
        foreach (var e in edits)
        {
            string newText = e.NewText ?? "";
            if (e.Span.End <= position && !(e.Span.Length == 0 && e.Span.Start == position)) delta += newText.Length - e.Span.Length;
            else if (e.Span.Start < position && position < e.Span.End)
            {
                string old = oldText.ToString(e.Span);
                int prefix = 0;
                while (prefix < old.Length && prefix < newText.Length && old[prefix] == newText[prefix]) prefix++;
                int suffix = 0;
                while (suffix < old.Length - prefix && suffix < newText.Length - prefix
                       && old[old.Length - 1 - suffix] == newText[newText.Length - 1 - suffix]) suffix++;
                int at = position - e.Span.Start;
                if (at < prefix) return e.Span.Start + delta + at;
                if (at >= old.Length - suffix) return e.Span.Start + delta + newText.Length - (old.Length - at);
                return e.Span.Start + delta + prefix;
            }
        }
        return position + delta;
    }
}
