// Renames every symbol of a solution that breaks the .NET naming rules (.editorconfig) to its .NET form,
// solution-wide, through Roslyn's Renamer (which resolves or reports collisions).
//   dotnet run --project tools/rename -- Mergolin.slnx [--dry-run] [--only Type.member,...]
// (tools/rename/apply runs it, formats and builds: use that.)
// Left alone (and listed): names a stored or sent file depends on, names that appear in a string (reflection,
// routes), P/Invoke entry points, overrides and implementations of library members, and collisions.
using System.Diagnostics;
using Microsoft.Build.Locator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.MSBuild;
using Mergolin.Tools.Rename;

MSBuildLocator.RegisterDefaults();
return await Run.MainAsync(args);

namespace Mergolin.Tools.Rename
{
    static class Run
    {
        public static async Task<int> MainAsync(string[] args)
        {
            string solutionPath = args.FirstOrDefault(a => !a.StartsWith("--")) ?? "Mergolin.slnx";
            bool dryRun = args.Contains("--dry-run");
            var clock = Stopwatch.StartNew();

            using var workspace = MSBuildWorkspace.Create();
            workspace.RegisterWorkspaceFailedHandler(e =>
            {
                if (e.Diagnostic.Kind == WorkspaceDiagnosticKind.Failure) Console.Error.WriteLine($"rename: workspace: {e.Diagnostic.Message}");
            });
            var solution = await workspace.OpenSolutionAsync(solutionPath);
            Console.WriteLine($"rename: loaded {solution.Projects.Count()} projects in {clock.Elapsed.TotalSeconds:F0} s");

            var plan = await Planner.PlanAsync(solution);
            // --only Type.member: rename just that (to try one rename out).
            if (args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault() is { } only)
                plan.Renames.RemoveAll(r => !only.Split(',').Any(o => r.Key.EndsWith(o, StringComparison.Ordinal)));
            foreach (var skip in plan.Skipped.OrderBy(s => s.Where))
                Console.WriteLine($"rename: left {skip.Name} ({skip.Where}): {skip.Why}");
            Console.WriteLine($"rename: {plan.Renames.Count} to rename, {plan.Skipped.Count} left alone ({clock.Elapsed.TotalSeconds:F0} s)");
            if (dryRun)
            {
                foreach (var r in plan.Renames) Console.WriteLine($"rename: would {r.OldName} -> {r.NewName} ({r.Where})");
                return 0;
            }

            var result = await Applier.ApplyAsync(solution, plan.Renames);
            foreach (var problem in result.Problems) Console.WriteLine($"rename: not renamed: {problem}");
            if (!workspace.TryApplyChanges(result.Solution))
            {
                Console.Error.WriteLine("rename: the workspace refused the changes");
                return 1;
            }
            Console.WriteLine($"rename: renamed {result.Renamed} symbols in {clock.Elapsed.TotalSeconds:F0} s, {result.Problems.Count} not renamed");
            return result.Problems.Count == 0 ? 0 : 2;
        }
    }
}
