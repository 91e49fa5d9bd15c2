using System.Reflection;
using System.Runtime.CompilerServices;
using GearSort.Platform;

namespace GearSort.Tests.Platform;

/// <summary>
/// A mutable static in game code is shared by every world in the process (the simulator runs many at once, the
/// tests too): the game's state lives in its world. This holds the rule for every type of the game's assemblies.
/// </summary>
public class StaticStateTests
{
    static IEnumerable<FieldInfo> MutableStatics(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly)
            // One workspace per thread is the search's own, never shared between worlds.
            .Where(f => !f.IsDefined(typeof(ThreadStaticAttribute), false))
            .Where(f => !f.IsDefined(typeof(CompilerGeneratedAttribute), false));

    // Process-wide by design: the numbering of the kinds of shared holders, the same in every world, taken atomically.
    static readonly string[] Allowed = { "GearSort.Platform.WorldSlots.count" };

    [Fact]
    public void The_game_keeps_no_mutable_static_fields()
    {
        var found = new[] { typeof(Engine).Assembly, typeof(GearSort.Content.GameScene).Assembly }
            .SelectMany(MutableStatics)
            .Select(f => $"{f.DeclaringType.FullName}.{f.Name}")
            .Except(Allowed)
            .ToList();
        Assert.Empty(found);
    }

    // The check itself sees what it must: a writable static is found, a constant, a read-only and a per-thread one are not.
#pragma warning disable CS0649 // never written: only their kind matters here
    static class Sample
    {
        public static int Writable;
        public const int Constant = 1;
        public static readonly int[] ReadOnly = { 1 };
        [ThreadStatic] public static int PerThread;
    }
#pragma warning restore CS0649

    [Fact]
    public void The_scan_finds_a_writable_static_and_nothing_else()
    {
        var names = MutableStatics(typeof(StaticStateTests).Assembly).Where(f => f.DeclaringType == typeof(Sample)).Select(f => f.Name);
        Assert.Equal(new[] { nameof(Sample.Writable) }, names);
    }
}
