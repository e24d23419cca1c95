using System.Reflection;

namespace CityDrive.Engine;

/// <summary>
/// One binding of a configured action list from scene data: a method on a target object or
/// component, called with a fixed argument, with the event's own argument, or with none.
/// </summary>
public sealed class PersistentCall
{
    private MethodInfo? method;
    private bool resolved;

    public PersistentCall(EngineObject? target, string methodName, object? argument = null, bool hasArgument = false)
    {
        Target = target;
        MethodName = methodName;
        Argument = argument;
        HasArgument = hasArgument;
    }

    public EngineObject? Target { get; }

    public string MethodName { get; }

    /// <summary>The fixed argument, when <see cref="HasArgument"/>.</summary>
    public object? Argument { get; }

    public bool HasArgument { get; }

    internal void Invoke(object? dynamicArgument, bool hasDynamic)
    {
        if (!Target.Exists())
        {
            return;
        }
        if (!resolved)
        {
            method = Resolve();
            resolved = true;
            if (method is null)
            {
                Log.Error("Action target " + Target.Name + " has no method " + MethodName + ".");
            }
        }
        if (method is null)
        {
            return;
        }
        var parameters = method.GetParameters();
        object?[]? args = parameters.Length == 0
            ? null
            : new[] { HasArgument ? Argument : hasDynamic ? dynamicArgument : Default(parameters[0].ParameterType) };
        method.Invoke(Target, args);
    }

    private MethodInfo? Resolve()
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? fallback = null;
        foreach (var m in Target!.GetType().GetMethods(flags))
        {
            if (m.Name != MethodName || m.IsGenericMethodDefinition)
            {
                continue;
            }
            int count = m.GetParameters().Length;
            if (count == 1 && HasArgument && Argument is not null && m.GetParameters()[0].ParameterType.IsInstanceOfType(Argument))
            {
                return m;
            }
            if (count == (HasArgument ? 1 : 0))
            {
                fallback ??= m;
            }
            else if (count <= 1)
            {
                fallback ??= m;
            }
        }
        return fallback;
    }

    private static object? Default(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;
}
