/*
 * Checks that no component stays behind in the module's static fields between runs: once by
 * filling the fields through reflection and calling ModuleStatics.Reset, once by playing a whole
 * scene test twice.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using CoinWalk.Engine;
using CoinWalk.Module.Tests.TreasureHunt;

namespace CoinWalk.Module.Tests;

public sealed class ModuleStaticsTests
{
    [Fact]
    public void TheResetForgetsEverySingleInstance()
    {
        // Picks static fields that can be reassigned and whose type is a Component, so a newly
        // added one is covered without touching this test.
        var fields = typeof(ModuleRoot).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly && typeof(Component).IsAssignableFrom(f.FieldType))
            .ToList();
        // An empty list would let the checks below pass without testing anything.
        Assert.NotEmpty(fields);
        try
        {
            // a stand-in object in every field, as if each part had started
            foreach (var f in fields) f.SetValue(null, RuntimeHelpers.GetUninitializedObject(f.FieldType));
            ModuleStatics.Reset();
            var kept = fields.Where(f => f.GetValue(null) is not null).Select(f => f.DeclaringType!.Name + "." + f.Name).ToList();
            Assert.True(kept.Count == 0, "not reset: " + string.Join(", ", kept));
        }
        finally
        {
            // Runs even after a failure, so later tests in this process do not meet objects whose
            // constructors never ran.
            foreach (var f in fields) f.SetValue(null, null);
        }
    }

    [Fact]
    public void TheArCoinSceneRunsTwiceInOneProcess()
    {
        new ARCoinSceneTests().TheCoinIsPlacedHalfASecondInAndShownHalfASecondLater();
        new ARCoinSceneTests().TheCoinIsPlacedHalfASecondInAndShownHalfASecondLater();
    }
}
