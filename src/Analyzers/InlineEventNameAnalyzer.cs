using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;

namespace Realm.Analyzers
{
    /// <summary>
    /// Events are raised and heard by the constants of the name tables, never by a string written at the call: the
    /// same strings cross into Lua, where a typo is silent. An event name is the name parameter of the bus
    /// (<c>EventDispatcher</c>) and of the messenger (<c>Messenger</c>), a string parameter marked
    /// <c>[EventName]</c>, and, within one project, any string parameter of a method that hands it on to one of
    /// these as it stands (a wrapper, however many deep). A wrapper called from another project marks its
    /// parameter, since the callers' build cannot look inside it.
    /// </summary>
    [DiagnosticAnalyzer(LanguageNames.CSharp)]
    public sealed class InlineEventNameAnalyzer : DiagnosticAnalyzer
    {
        public const string InlineId = "REALM0001";

        private static readonly DiagnosticDescriptor Inline = new DiagnosticDescriptor(
            InlineId,
            "Event name written inline",
            "Event name \"{0}\" is written inline: name it by a constant of the event-name tables",
            "Naming",
            DiagnosticSeverity.Error,
            isEnabledByDefault: true,
            description: "The bus and the messenger are called with the constants of the event-name tables, so that a name is spelled once.",
            customTags: WellKnownDiagnosticTags.CompilationEnd);

        private static readonly HashSet<string> BusTypes = new HashSet<string>(System.StringComparer.Ordinal) { "EventDispatcher", "Messenger" };
        private static readonly HashSet<string> BusNameParameters = new HashSet<string>(System.StringComparer.Ordinal) { "type", "eventType" };

        public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Inline);

        public override void Initialize(AnalysisContext context)
        {
            context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
            context.EnableConcurrentExecution();
            context.RegisterCompilationStartAction(start =>
            {
                var run = new Run();
                start.RegisterOperationAction(run.Invocation, OperationKind.Invocation);
                start.RegisterCompilationEndAction(run.End);
            });
        }

        /// <summary>Whether <paramref name="parameter"/> of <paramref name="method"/> is known to take an event name
        /// from its declaration alone.</summary>
        public static bool IsDeclaredEventName(IMethodSymbol method, IParameterSymbol parameter)
        {
            if (parameter.Type.SpecialType != SpecialType.System_String) return false;
            foreach (AttributeData a in parameter.OriginalDefinition.GetAttributes())
                if (a.AttributeClass?.Name == "EventNameAttribute") return true;
            var type = method.ContainingType;
            return type is not null && type.ContainingNamespace is { IsGlobalNamespace: true } && BusTypes.Contains(type.Name)
                   && BusNameParameters.Contains(parameter.Name);
        }

        /// <summary>One compilation's findings: inline strings passed to any string parameter, and which parameters
        /// hand their value on to which; the end of the compilation decides which of them are event names.</summary>
        private sealed class Run
        {
            private readonly ConcurrentDictionary<IParameterSymbol, byte> _names = new ConcurrentDictionary<IParameterSymbol, byte>(SymbolEqualityComparer.Default);
            private readonly ConcurrentBag<(IParameterSymbol To, IParameterSymbol From)> _handOns = new ConcurrentBag<(IParameterSymbol, IParameterSymbol)>();
            private readonly ConcurrentBag<(IParameterSymbol To, Location Where, string Text)> _inline = new ConcurrentBag<(IParameterSymbol, Location, string)>();

            public void Invocation(OperationAnalysisContext context)
            {
                var invocation = (IInvocationOperation)context.Operation;
                foreach (IArgumentOperation argument in invocation.Arguments)
                {
                    if (argument.Parameter is not { } parameter || parameter.Type.SpecialType != SpecialType.System_String) continue;
                    var to = parameter.OriginalDefinition;
                    if (IsDeclaredEventName(invocation.TargetMethod, parameter)) _names.TryAdd(to, 0);
                    foreach (var (where, text) in InlineParts(argument.Value))
                        _inline.Add((to, where.GetLocation(), text));
                    if (Unwrap(argument.Value) is IParameterReferenceOperation passed
                        && passed.Parameter.ContainingSymbol is IMethodSymbol { MethodKind: not MethodKind.AnonymousFunction })
                        _handOns.Add((to, passed.Parameter.OriginalDefinition));
                }
            }

            public void End(CompilationAnalysisContext context)
            {
                var names = new HashSet<IParameterSymbol>(_names.Keys, SymbolEqualityComparer.Default);
                var handOns = _handOns.ToArray();
                for (var grew = true; grew;)
                {
                    grew = false;
                    foreach (var (to, from) in handOns)
                        if (names.Contains(to) && names.Add(from)) grew = true;
                }
                foreach (var (to, where, text) in _inline)
                    if (names.Contains(to)) context.ReportDiagnostic(Diagnostic.Create(Inline, where, text));
            }
        }

        private static IOperation Unwrap(IOperation value)
        {
            while (true)
            {
                if (value is IConversionOperation c) value = c.Operand;
                else if (value is IParenthesizedOperation p) value = p.Operand;
                else return value;
            }
        }

        /// <summary>The pieces of an argument that spell an event name in place: literals, interpolations, local constants.</summary>
        private static IEnumerable<(SyntaxNode Where, string Text)> InlineParts(IOperation value)
        {
            switch (Unwrap(value))
            {
                case ILiteralOperation { ConstantValue: { HasValue: true, Value: string s } } literal:
                    yield return (literal.Syntax, s);
                    break;
                case IInterpolatedStringOperation interpolated:
                    yield return (interpolated.Syntax, interpolated.Syntax.ToString());
                    break;
                case ILocalReferenceOperation { Local: { IsConst: true } } local when local.ConstantValue.Value is string s:
                    yield return (local.Syntax, s);
                    break;
                case IBinaryOperation binary:
                    foreach (var part in InlineParts(binary.LeftOperand)) yield return part;
                    foreach (var part in InlineParts(binary.RightOperand)) yield return part;
                    break;
                case IConditionalOperation conditional:
                    foreach (var part in InlineParts(conditional.WhenTrue)) yield return part;
                    if (conditional.WhenFalse is { } whenFalse)
                        foreach (var part in InlineParts(whenFalse)) yield return part;
                    break;
                case ICoalesceOperation coalesce:
                    foreach (var part in InlineParts(coalesce.Value)) yield return part;
                    foreach (var part in InlineParts(coalesce.WhenNull)) yield return part;
                    break;
            }
        }
    }
}
