using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace CityDrive.Engine;

/// <summary>
/// One binding of a configured action list from scene data: a method on a target object or
/// component, called with a fixed argument, with the event's own argument, or with none.
/// </summary>
public sealed class PersistentCall
{
    private MethodInfo? method;
    private object?[]? arguments;
    private bool resolved;
    private Delegate? direct;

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

    internal void Invoke(object? dynamicArgument, bool hasDynamic) => Invoke(dynamicArgument, hasDynamic ? dynamicArgument?.GetType() ?? typeof(object) : null);

    /// <summary>
    /// Calls the bound method with an event argument of type <typeparamref name="T"/>: through a bound
    /// delegate when the method takes exactly that type (lamp actions run at every light change, so
    /// the call must neither box nor allocate), otherwise as <see cref="Invoke(object?, Type?)"/>.
    /// </summary>
    internal void Invoke<T>(T value)
    {
        if (!Target.Exists())
        {
            return;
        }
        EnsureResolved(typeof(T));
        if (direct is Action<T> typed)
        {
            try
            {
                typed(value);
            }
            catch (Exception ex) when (Runtime.CurrentOrNull is not null)
            {
                Runtime.CurrentOrNull!.ReportException(Target, ex);
            }
            return;
        }
        if (direct is Action plain)
        {
            CallPlain(plain);
            return;
        }
        Invoke(value, typeof(T));
    }

    /// <summary>Calls the bound method for an event without an argument, through a bound delegate when it takes none.</summary>
    internal void Invoke()
    {
        if (!Target.Exists())
        {
            return;
        }
        EnsureResolved(null);
        if (direct is Action plain)
        {
            CallPlain(plain);
            return;
        }
        Invoke(null, dynamicType: null);
    }

    private void CallPlain(Action plain)
    {
        try
        {
            plain();
        }
        catch (Exception ex) when (Runtime.CurrentOrNull is not null)
        {
            Runtime.CurrentOrNull!.ReportException(Target, ex);
        }
    }

    /// <summary>Calls the bound method; <paramref name="dynamicType"/> is the event's argument type, null for an event without one.</summary>
    internal void Invoke(object? dynamicArgument, Type? dynamicType)
    {
        if (!Target.Exists())
        {
            return;
        }
        EnsureResolved(dynamicType);
        if (method is null)
        {
            return;
        }
        object?[]? args = null;
        if (method.GetParameters() is { Length: 1 } parameters && !HasArgument)
        {
            var type = parameters[0].ParameterType;
            object? value = dynamicType is not null ? dynamicArgument : Default(type);
            if (!TryConvert(value, type, out value))
            {
                Log.Error("Action argument " + (dynamicArgument ?? "null") + " does not fit " + Target.Name + "." + MethodName + ".");
                return;
            }
            args = new[] { value };
        }
        else if (HasArgument)
        {
            args = arguments;
        }
        try
        {
            method.Invoke(Target, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            var runtime = Runtime.CurrentOrNull;
            if (runtime is null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            }
            runtime!.ReportException(Target, ex.InnerException);
        }
    }

    private void EnsureResolved(Type? dynamicType)
    {
        if (resolved)
        {
            return;
        }
        resolved = true;
        if (!HasArgument)
        {
            // Without a fixed argument the binding depends only on the target's type, the name and the
            // event's argument type, so it is looked up once for every call bound the same way.
            var binding = Bindings.GetOrAdd((Target!.GetType(), MethodName, dynamicType), static (key, call) => Binding.Of(call.Resolve(key.Item3)), this);
            method = binding.Method;
            if (method is null)
            {
                Log.Error("Action target " + Target!.Name + " has no method " + MethodName + ".");
                return;
            }
            direct = binding.DelegateType is null ? null : Delegate.CreateDelegate(binding.DelegateType, Target, method, throwOnBindFailure: false);
            return;
        }
        method = Resolve(dynamicType);
        if (method is null)
        {
            Log.Error("Action target " + Target!.Name + " has no method " + MethodName + ".");
            return;
        }
        if (method.GetParameters().Length == 1 && HasArgument)
        {
            // A fixed argument is converted once, to the parameter's type.
            if (!TryConvert(Argument, method.GetParameters()[0].ParameterType, out var fixedValue))
            {
                Log.Error("Action argument " + (Argument ?? "null") + " does not fit " + Target!.Name + "." + MethodName + ".");
                method = null;
                return;
            }
            arguments = new[] { fixedValue };
        }
        direct = BindDirect(method);
    }

    /// <summary>A delegate on the target for a void method called with nothing or with the event's own argument; null otherwise.</summary>
    private Delegate? BindDirect(MethodInfo bound)
    {
        if (HasArgument)
        {
            return null;
        }
        var type = DirectType(bound);
        return type is null ? null : Delegate.CreateDelegate(type, Target, bound, throwOnBindFailure: false);
    }

    /// <summary>The delegate type a void method of no parameter or one is called through; null for any other method.</summary>
    private static Type? DirectType(MethodInfo bound)
    {
        if (bound.ReturnType != typeof(void))
        {
            return null;
        }
        var parameters = bound.GetParameters();
        return parameters.Length switch
        {
            0 => typeof(Action),
            1 => typeof(Action<>).MakeGenericType(parameters[0].ParameterType),
            _ => null,
        };
    }

    private static readonly ConcurrentDictionary<(Type Target, string Method, Type? Argument), Binding> Bindings = new();

    /// <summary>The method a call without a fixed argument binds to, and the delegate type it is called through.</summary>
    private sealed record Binding(MethodInfo? Method, Type? DelegateType)
    {
        public static Binding Of(MethodInfo? method) => new(method, method is null ? null : DirectType(method));
    }

    /// <summary>
    /// The method to bind: with a fixed argument, the one-parameter overload it fits; with the
    /// event's argument, the overload taking that type; otherwise the parameterless one.
    /// </summary>
    private MethodInfo? Resolve(Type? dynamicType)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? none = null;
        MethodInfo? exact = null;
        MethodInfo? convertible = null;
        MethodInfo? any = null;
        foreach (var m in Target!.GetType().GetMethods(flags))
        {
            if (m.Name != MethodName || m.IsGenericMethodDefinition || m.ReturnType.IsByRef)
            {
                continue;
            }
            var parameters = m.GetParameters();
            if (parameters.Length == 0)
            {
                none ??= m;
                continue;
            }
            if (parameters.Length != 1 || parameters[0].ParameterType.IsByRef)
            {
                continue;
            }
            var type = parameters[0].ParameterType;
            any ??= m;
            if (HasArgument)
            {
                if (Argument is not null && type.IsInstanceOfType(Argument))
                {
                    exact ??= m;
                }
                else if (TryConvert(Argument, type, out _))
                {
                    convertible ??= m;
                }
            }
            else if (dynamicType is not null)
            {
                if (type.IsAssignableFrom(dynamicType))
                {
                    exact ??= m;
                }
                else if (dynamicType.IsPrimitive && type.IsPrimitive)
                {
                    convertible ??= m;
                }
            }
        }
        if (HasArgument)
        {
            return exact ?? convertible ?? none ?? any;
        }
        if (dynamicType is not null)
        {
            return exact ?? convertible ?? none ?? any;
        }
        return none ?? any;
    }

    private static bool TryConvert(object? value, Type type, out object? result)
    {
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (value is null)
        {
            result = Default(type);
            return true;
        }
        if (target.IsInstanceOfType(value))
        {
            result = value;
            return true;
        }
        try
        {
            if (target.IsEnum)
            {
                result = value is string name ? Enum.Parse(target, name) : Enum.ToObject(target, Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return true;
            }
            if ((target.IsPrimitive || target == typeof(decimal) || target == typeof(string)) && value is IConvertible)
            {
                result = Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
        }
        result = null;
        return false;
    }

    private static object? Default(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;
}
