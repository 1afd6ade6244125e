using System.Collections.Concurrent;
using CoinWalk.Content.Generators.Characters;
using SharpGLTF.Schema2;

namespace CoinWalk.Content.Generators.Tests.Characters;

/// <summary>Generates each avatar once per test run; the GLB bytes and the parsed model are shared by the tests.</summary>
internal static class GeneratedAvatars
{
    static readonly ConcurrentDictionary<string, Lazy<(byte[] Glb, ModelRoot Model)>> cache = new();

    public static (byte[] Glb, ModelRoot Model) Get(string name) =>
        cache.GetOrAdd(name, n => new(() =>
        {
            var glb = CharacterContentBuilder.AvatarGlb(n);
            return (glb, ModelRoot.ParseGLB(glb));
        })).Value;

    public static TheoryData<string> PlayerNames() => [.. AvatarCatalog.PlayerIds];
}
