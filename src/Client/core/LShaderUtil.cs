using Realm.Engine.Rendering;

namespace tq.util
{
    /// <summary>
    /// The shaders the drawing backend has. The engine names shaders on materials and falls back on its own for an
    /// unknown name; the client asks here first so that it can choose the fallback itself.
    /// </summary>
    public interface IShaderCatalog
    {
        bool Exists(string name);

        /// <summary>Whether the device can draw with an existing shader.</summary>
        bool IsSupported(string name);
    }

    /// <summary>The shaders every backend of ours draws; all of them supported.</summary>
    public sealed class BuiltInShaders : IShaderCatalog
    {
        public static readonly BuiltInShaders Instance = new();

        public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal)
        {
            Material.DefaultShader, "Unlit/Color", "Unlit/Transparent", "Sprites/Default", "UI/Default", "Standard",
        };

        public bool Exists(string name) => Names.Contains(name);

        public bool IsSupported(string name) => Names.Contains(name);
    }

    /// <summary>Shader lookup by name with a cache and a fallback. Shaders are their names, as materials carry them.</summary>
    public static class LShaderUtil
    {
        private static readonly Dictionary<string, string> shaderCache = new(StringComparer.Ordinal);
        private static IShaderCatalog catalog = BuiltInShaders.Instance;

        /// <summary>What the backend has; replacing it forgets what was cached.</summary>
        public static IShaderCatalog Catalog
        {
            get => catalog;
            set
            {
                catalog = value ?? BuiltInShaders.Instance;
                shaderCache.Clear();
            }
        }

        /// <summary>
        /// <paramref name="name"/> when it exists and is supported (cached), else <paramref name="back"/> when that
        /// exists, with a warning on every such request; null for a missing name or a missing fallback.
        /// </summary>
        public static string? MakeShader(string? name, string? back)
        {
            if (name == null) return null;
            if (shaderCache.TryGetValue(name, out var found)) return found;
            if (catalog.Exists(name) && catalog.IsSupported(name))
            {
                shaderCache[name] = name;
                return name;
            }
            LoggerHelper.Warning("shader is not found or not suppoerted, name = " + name);
            return back != null && catalog.Exists(back) ? back : null;
        }

        /// <summary>Puts the shader <see cref="MakeShader"/> chooses on <paramref name="material"/>; nothing for a missing material or no shader.</summary>
        public static bool ReplaceShader(Material? material, string? name, string? back)
        {
            if (material == null) return false;
            var shader = MakeShader(name, back);
            if (shader == null) return false;
            material.Shader = shader;
            return true;
        }

        /// <summary>Back to the built-in catalogue with an empty cache (restart, tests).</summary>
        [StaticReset("tq.util.LShaderUtil.Reset")]
        public static void Reset() => Catalog = BuiltInShaders.Instance;
    }
}
