using System.Reflection;
using Tivorra.Engine;

namespace Tivorra.Game.Menu;

/// <summary>
/// Calls a controller's parameterless operation by its name, as timed steps are called, for controllers that
/// other parts of the game attach to the menu's screens (the matching screen's controller, the online manager).
/// </summary>
public static class NamedCalls
{
    /// <summary>The component of <paramref name="o"/> whose class is named <paramref name="typeName"/>, or null.</summary>
    public static Component? FindComponent(ScreenObject? o, string typeName)
        => o?.Components.FirstOrDefault(c => !c.Destroyed && c.GetType().Name == typeName);

    /// <summary>Runs <paramref name="method"/> on <paramref name="target"/> now; false when the target or the operation is missing.</summary>
    public static bool TryCall(World world, object? target, string method)
    {
        if (target is null || target is Component { Destroyed: true }) return false;
        var entry = target.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (entry is null)
        {
            world.Log.Write($"{target.GetType().Name} has no {method}");
            return false;
        }
        try { entry.Invoke(target, null); }
        catch (TargetInvocationException e) { world.Log.Write($"{target.GetType().Name}.{method} failed: {e.InnerException}"); }
        return true;
    }
}
