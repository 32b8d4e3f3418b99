using System.Reflection;
using System.Runtime.Loader;

namespace Client.Tests;

/// <summary>
/// A load of our own assemblies anew, their static state fresh; the framework and packages are shared. All of them
/// are loaded anew, not just the client: a fresh client's initialisers write into the engine's registries (its bundle
/// decoders ...), and the engine this process shares would then decode into the fresh load's types.
/// </summary>
internal sealed class FreshRealmContext(string name, bool collectible = false) : AssemblyLoadContext(name, collectible)
{
    public Assembly Client => LoadFromAssemblyName(new AssemblyName("Realm.Client"));

    protected override Assembly? Load(AssemblyName name)
    {
        if (name.Name is null || !name.Name.StartsWith("Realm.", StringComparison.Ordinal)) return null;
        var path = Path.Combine(AppContext.BaseDirectory, name.Name + ".dll");
        return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
    }
}
