using Microsoft.CodeAnalysis;

namespace Realm.Protocol.Generator
{
    /// <summary>Emits the ProtoCmd classes from the *.proto additional files.</summary>
    [Generator(LanguageNames.CSharp)]
    public sealed class ProtoGenerator : IIncrementalGenerator
    {
        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
        }
    }
}
