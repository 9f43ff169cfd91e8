using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tintline.Tests;

public class StaticStateTests
{
    /// <summary>
    /// The game's state lives on its engine (<see cref="GameState"/>); a mutable static field anywhere else in the
    /// product's game-side assemblies would be shared by every engine in the process.
    /// </summary>
    [Fact]
    public void No_mutable_static_field_outside_the_game_state()
    {
        var assemblies = new[] { typeof(GameState).Assembly, typeof(ScoreStore).Assembly, typeof(Demos.GfxDemo).Assembly, typeof(Program).Assembly };
        var found = new List<string>();
        foreach (var asm in assemblies)
            foreach (var type in asm.GetTypes())
            {
                // Compiler-made holders (lambda caches, state machines) are not state of ours.
                if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.StartsWith('<')) continue;
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral) continue;
                    bool mutableCollection = f.IsInitOnly && IsMutableCollection(f.FieldType);
                    if (f.IsInitOnly && !mutableCollection) continue;
                    found.Add($"{asm.GetName().Name}: {type.FullName}.{f.Name}");
                }
            }
        Assert.True(found.Count == 0, "Mutable static fields:\n" + string.Join("\n", found));
    }

    // Arrays of constants (tables) are left out: a guard cannot tell them from state.
    static bool IsMutableCollection(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() is var g
           && (g == typeof(List<>) || g == typeof(Dictionary<,>) || g == typeof(HashSet<>) || g == typeof(Queue<>) || g == typeof(Stack<>));
}
