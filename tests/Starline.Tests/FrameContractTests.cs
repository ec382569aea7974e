/*
 * Creates the concrete component classes of the game's assembly by reflection and compares the
 * handlers each one overrides with the flags its FrameHooks property returns. Mismatches are
 * gathered over the whole scan, so one failure names them together.
 */
using System.Reflection;
using Platform.Core;

/// <summary>The game's components declare every per-frame handler they override, or the frame would skip it.</summary>
public class FrameContractTests
{
    [Fact]
    public void EveryGameComponentDeclaresTheHandlersItOverrides()
    {
        var hooksProperty = typeof(Component).GetProperty("FrameHooks", BindingFlags.Instance | BindingFlags.NonPublic)!;
        var missing = new List<string>();
        int checkedTypes = 0;
        foreach (var type in typeof(GameManager).Assembly.GetTypes())
        {
            // Only types that Activator.CreateInstance can build without arguments are examined,
            // and GetConstructor finds public constructors only.
            if (type.IsAbstract || type.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) == null)
                continue;
            var hooks = (FrameHooks)hooksProperty.GetValue(Activator.CreateInstance(type))!;
            checkedTypes++;
            foreach (var (name, hook) in new[] { ("Update", FrameHooks.Update), ("FixedUpdate", FrameHooks.FixedUpdate), ("LateUpdate", FrameHooks.LateUpdate) })
            {
                var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
                // A handler inherited from a class between Component and this type counts as
                // overridden too.
                if (method != null && method.DeclaringType != typeof(Component) && (hooks & hook) == 0)
                    missing.Add(type.Name + "." + name);
            }
        }
        Assert.Empty(missing);
        // An empty list proves nothing if the filter let almost no type through, so at least 21
        // must have been examined.
        Assert.True(checkedTypes > 20, $"only {checkedTypes} component classes were looked at");
    }
}
