using System.Reflection;

namespace Tintline.Engine.Core;

/// <summary>
/// Finds the references a scene builder left unset: reference fields of the scene's components that are
/// declared non-null (builders set them with <c>= null!</c> placeholders first) and are still null once the
/// scene has run its first frame, when creation and start calls have set what they set themselves.
/// </summary>
public static class SceneWiring
{
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "A component's base types are components too, whose fields are all kept.")]
    public static List<string> Unset(Scene scene)
    {
        var found = new List<string>();
        var nullability = new NullabilityInfoContext();
        foreach (var o in scene.AllObjects())
        {
            if (o.IsDestroyed) continue; // a second copy of a single instance removes itself unwired
            foreach (var c in o.Components)
                for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                    {
                        if (f.FieldType.IsValueType || f.GetValue(c) != null) continue;
                        if (nullability.Create(f).WriteState != NullabilityState.NotNull) continue;
                        found.Add($"\"{o.Name}\": {t.Name}.{f.Name}");
                    }
        }
        return found;
    }
}
