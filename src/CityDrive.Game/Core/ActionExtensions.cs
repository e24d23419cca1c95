/*
 * An extension method can be called on a null delegate, which arrives as an ordinary argument, and
 * the conditional Invoke then does nothing; the caller's arguments are evaluated either way.
 */
namespace CityDrive.Game.Core;

/// <summary>Invokes optional callbacks without a null test at every call site.</summary>
public static class ActionExtensions
{
    public static void CallIfNotNull(this Action? action) => action?.Invoke();

    public static void CallIfNotNull<T1>(this Action<T1>? action, T1 arg1) => action?.Invoke(arg1);

    public static void CallIfNotNull<T1, T2>(this Action<T1, T2>? action, T1 arg1, T2 arg2) => action?.Invoke(arg1, arg2);

    public static void CallIfNotNull<T1, T2, T3>(this Action<T1, T2, T3>? action, T1 arg1, T2 arg2, T3 arg3) =>
        action?.Invoke(arg1, arg2, arg3);
}
