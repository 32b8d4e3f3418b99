/*
 * Checks which event names InlineEventNameAnalyzer reports as written inline. Each case is a few
 * statements placed in a Caller class behind small stubs of the event bus, then compiled in memory
 * and run through the analyzer. The names are cut out of the diagnostic messages and compared, in
 * source order, with the expected ones. A case must compile without errors before its findings
 * count.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Realm.Analyzers;

namespace Analyzers.Tests;

public class InlineEventNameAnalyzerTests
{
    // the bus and the messenger as the client declares them, with a name table and a marked parameter
    private const string Stubs = """
        public static class EventDispatcher
        {
            public delegate void EventBack(object?[]? arg);
            public static double AddEventListener(string type, EventBack? func) => 0;
            public static void RemoveEventListener(string type, double index) { }
            public static void DispatchEvent(string type, object?[]? arg) { }
            public static void DispatchEventMainThread(string type, object?[]? arg) { }
        }
        public static class Messenger
        {
            public static void Broadcast<T>(string eventType, T arg1) { }
        }
        public static class Log { public static void Info(string text) { } }
        namespace tq.game.evt
        {
            [System.AttributeUsage(System.AttributeTargets.Parameter)]
            public sealed class EventNameAttribute : System.Attribute { }
            public static class SceneEventType { public const string ENTER = "scene.enter"; public const string PREFIX = "scene"; }
            public static class Screens { public static void Open([EventName] string name) { } }
        }
        """;

    /// <summary>
    /// Each row holds the statements for Caller.Run and the names expected from them, in source
    /// order. Repeats count: adding and removing a listener for "a.b" expects it twice. An empty
    /// array demands that nothing is reported.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        // the bus and the messenger by literal, and by a table's constant
        { """EventDispatcher.DispatchEvent("scene.enter", null);""", ["scene.enter"] },
        { """EventDispatcher.AddEventListener("a.b", null); EventDispatcher.RemoveEventListener("a.b", 1);""", ["a.b", "a.b"] },
        { """Messenger.Broadcast("uilayer.show", 3);""", ["uilayer.show"] },
        { "EventDispatcher.DispatchEvent(tq.game.evt.SceneEventType.ENTER, null);", [] },
        // a name put together in place, or by a local constant
        { """var id = 3; EventDispatcher.DispatchEventMainThread($"scene.{id}", null);""", ["$\"scene.{id}\""] },
        { """EventDispatcher.DispatchEvent(tq.game.evt.SceneEventType.PREFIX + ".cb", null);""", [".cb"] },
        { """var on = true; EventDispatcher.DispatchEvent(on ? tq.game.evt.SceneEventType.ENTER : "scene.leave", null);""", ["scene.leave"] },
        { """string? n = null; EventDispatcher.DispatchEvent(n ?? "fallback", null);""", ["fallback"] },
        { """const string local = "x.y"; EventDispatcher.DispatchEvent(local, null);""", ["x.y"] },
        // wrappers that hand their parameter on, one and two deep, and a parameter marked as a name
        { """Raise("w.one");""", ["w.one"] },
        { """RaiseTwice("w.two");""", ["w.two"] },
        { """tq.game.evt.Screens.Open("dialog");""", ["dialog"] },
        // strings that never become an event name
        { """Log.Info("scene.enter"); Text("scene.enter");""", [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Inline_event_names_are_found_where_they_reach_the_bus(string body, string[] flagged)
    {
        // The two dollar signs make only the doubled braces a placeholder, so single braces stay
        // plain C#. The wrappers stand beside Run because the cases call them unqualified.
        // RaiseTwice passes its parameter on two times, yet "w.two" is expected once: the finding
        // belongs to the literal, not to each path it takes.
        var source = Stubs + $$"""

            public sealed class Caller
            {
                private static void Raise(string evt) => EventDispatcher.DispatchEvent(evt, null);
                private static void RaiseTwice(string what) { Raise(what); Raise(what); }
                private static string Text(string s) => s;
                public void Run()
                {
                    {{body}}
                }
            }
            """;
        var found = await Analyse(source);
        // Whole arrays are compared, so a missing, extra or misplaced finding fails the case.
        Assert.Equal(flagged, found);
    }

    /// <summary>
    /// The greedy group runs to the last quote before "is written inline", so quotes inside the
    /// name survive. That matters for the interpolated case, where the captured text is
    /// $"scene.{id}" with its own quotes.
    /// </summary>
    private static readonly Regex Named = new("^Event name \"(.*)\" is written inline", RegexOptions.CultureInvariant);

    private static async Task<string[]> Analyse(string source)
    {
        var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest));
        // The runtime lists its assembly paths in this value, joined by the platform's path
        // separator; they give the case its base library.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p));
        // Built as a library because the case has no entry point, with nullable turned on for the
        // annotations in the stubs.
        var compilation = CSharpCompilation.Create("Cases", [tree], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // Checked before the analyzer runs, as a mistyped call might bind to nothing and go
        // unreported, which would look like success in a case that expects no names.
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToArray();
        Assert.True(errors.Length == 0, "the case does not compile: " + string.Join("; ", errors.Select(e => e.ToString())));
        var diagnostics = await compilation.WithAnalyzers(ImmutableArray.Create<DiagnosticAnalyzer>(new InlineEventNameAnalyzer()))
            .GetAnalyzerDiagnosticsAsync();
        // Analyzer diagnostics carry no promised order, so they are sorted by position to match
        // the order the cases are written in. A message the pattern does not match yields an empty
        // name, which then shows up in the comparison.
        return diagnostics.Where(d => d.Id == InlineEventNameAnalyzer.InlineId)
            .OrderBy(d => d.Location.SourceSpan.Start)
            .Select(d => Named.Match(d.GetMessage(CultureInfo.InvariantCulture)).Groups[1].Value)
            .ToArray();
    }
}
