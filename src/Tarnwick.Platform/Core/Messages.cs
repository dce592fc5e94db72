/*
 * Turns a type and a method name into a delegate that calls that method on a target passed as
 * object. Each Resolve variant looks in its own cache and, on a miss, uses Find to pick a method
 * and an expression tree to compile the call. The one-argument variants prefer a method with one
 * parameter and fall back to one with none. ConvertArg runs inside the compiled call when the
 * argument may not match the parameter. A name that is not found gives null, and that null is
 * cached too.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Tarnwick.Platform;

/// <summary>
/// Resolves named methods (messages and delayed calls) once per type and caches a compiled delegate,
/// so a call costs a dictionary look-up and a delegate call, no reflection.
/// </summary>
internal static class Messages
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
    /// <summary>
    /// Under contention GetOrAdd may build an entry twice, but callers all receive the one that was
    /// stored.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Action<object, object?>?> Untyped = new();
    private static readonly ConcurrentDictionary<(Type, string), Action<object>?> Parameterless = new();

    /// <summary>
    /// The lambda is static and works from the key alone, so a cache hit allocates no closure.
    /// </summary>
    public static Action<object, object?>? Resolve(Type type, string name) =>
        Untyped.GetOrAdd((type, name), static key => BuildUntyped(key.Item1, key.Item2));

    public static Action<object, T>? Resolve<T>(Type type, string name) => Typed<T>.Resolve(type, name);

    /// <summary>
    /// Accepts only a method without parameters, with no fallback to one that takes an argument.
    /// </summary>
    public static Action<object>? ResolveParameterless(Type type, string name) =>
        Parameterless.GetOrAdd((type, name), static key =>
        {
            var m = Find(key.Item1, key.Item2, 0);
            if (m is null) return null;
            var target = Expression.Parameter(typeof(object), "target");
            // The delegate casts its target to the type it was resolved for, so it must be called
            // with an instance of that type. A return value is discarded.
            var call = Expression.Call(Expression.Convert(target, key.Item1), m);
            return Expression.Lambda<Action<object>>(call, target).Compile();
        });

    private static MethodInfo? Find(Type type, string name, int parameters)
    {
        // Walks from the most derived type upwards, so a redeclared method hides its base version.
        // Methods of object itself are not reachable.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            // Reflection does not list a base class's private methods through a derived type, so
            // each level is asked for its own. Overloads are told apart by parameter count only;
            // the first match wins.
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length == parameters) return m;
        }
        return null;
    }

    private static Action<object, object?>? BuildUntyped(Type type, string name)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var arg = Expression.Parameter(typeof(object), "arg");
        // The whole base chain is searched for one parameter first, so an inherited one-parameter
        // method beats a parameterless one on the derived type.
        var one = Find(type, name, 1);
        if (one is not null)
        {
            var pt = one.GetParameters()[0].ParameterType;
            // A missing or mismatched argument becomes the parameter's default, as a loose message should.
            var convert = Expression.Call(typeof(Messages).GetMethod(nameof(ConvertArg), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(pt), arg);
            var call = Expression.Call(Expression.Convert(target, type), one, convert);
            return Expression.Lambda<Action<object, object?>>(call, target, arg).Compile();
        }
        var zero = Find(type, name, 0);
        if (zero is not null)
        {
            var call = Expression.Call(Expression.Convert(target, type), zero);
            // The delegate still takes arg to fit the shared signature, but the call ignores it.
            return Expression.Lambda<Action<object, object?>>(call, target, arg).Compile();
        }
        return null;
    }

    /// <summary>
    /// Tries a direct cast, then the default for null, then a conversion. An int 3 becomes 3f for a
    /// float parameter, while "abc" for an int logs a warning and gives 0.
    /// </summary>
    private static T ConvertArg<T>(object? value)
    {
        if (value is T t) return t;
        if (value is null) return default!;
        // The invariant culture makes "2.5" parse the same way on every machine.
        try { return (T)Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception) { Log.Warn("message argument of type " + value.GetType().Name + " does not fit " + typeof(T).Name); return default!; }
    }

    private static class Typed<T>
    {
        /// <summary>
        /// A static field of a generic class exists once per T, so the key needs no argument type.
        /// </summary>
        private static readonly ConcurrentDictionary<(Type, string), Action<object, T>?> Cache = new();

        public static Action<object, T>? Resolve(Type type, string name) =>
            Cache.GetOrAdd((type, name), static key => Build(key.Item1, key.Item2));

        private static Action<object, T>? Build(Type type, string name)
        {
            var target = Expression.Parameter(typeof(object), "target");
            var arg = Expression.Parameter(typeof(T), "arg");
            var one = Find(type, name, 1);
            if (one is not null)
            {
                var pt = one.GetParameters()[0].ParameterType;
                // An exact match passes the argument without boxing and an assignable one is
                // upcast. Anything else is boxed and checked at call time, such as an int sent to
                // a float parameter or an object that may hold a string.
                Expression value = pt == typeof(T) ? arg
                    : pt.IsAssignableFrom(typeof(T)) ? Expression.Convert(arg, pt)
                    : Expression.Call(typeof(Messages).GetMethod(nameof(ConvertArg), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(pt), Expression.Convert(arg, typeof(object)));
                var call = Expression.Call(Expression.Convert(target, type), one, value);
                return Expression.Lambda<Action<object, T>>(call, target, arg).Compile();
            }
            var zero = Find(type, name, 0);
            // GetOrAdd stores this null, so later look-ups of a missing method skip reflection.
            if (zero is null) return null;
            var c0 = Expression.Call(Expression.Convert(target, type), zero);
            return Expression.Lambda<Action<object, T>>(c0, target, arg).Compile();
        }
    }
}
