/*
 * Send, Broadcast and Upwards choose the objects, and each ends in Deliver for every live
 * behaviour found. Deliver asks Find for a compiled receiver, checks the argument's type and
 * invokes it. Find fills a shared cache through Build, which uses reflection only when a class and
 * name pair is not cached yet.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Engine.Messaging;

/// <summary>
/// Calls methods by name on an object's behaviours. A receiver without the method ignores the message.
/// Each (class, name) pair is looked up once and compiled to a delegate.
/// </summary>
public static class MessageDispatcher
{
    sealed class Receiver(Action<object, object?> invoke, Type? parameterType)
    {
        public readonly Action<object, object?> Invoke = invoke;
        /// <summary>
        /// Null when the method takes no parameter; any argument sent is then ignored.
        /// </summary>
        public readonly Type? ParameterType = parameterType;
    }

    /// <summary>
    /// Keyed by the behaviour's runtime class. Null entries are kept as well, so a class without
    /// the method is not searched again on every send.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), Receiver?> cache = new();

    public static void Send(GameObject target, string method, object? argument)
    {
        if (!target.IsAlive())
        {
            return;
        }
        var list = target.components;
        // Count is read on each turn, so a handler that adds a component to this list does not
        // break the loop as it would an enumerator.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b && !b.IsDestroyed)
            {
                Deliver(b, method, argument);
            }
        }
    }

    public static void Broadcast(GameObject target, string method, object? argument)
    {
        // An inactive object stops the broadcast for its whole subtree, unless it is a template.
        if (!target.IsAlive() || (!target.ActiveInHierarchy && !target.IsTemplate))
        {
            return;
        }
        Send(target, method, argument);
        // Handlers may add, remove or reparent children, so the loop walks a copy.
        foreach (var child in target.Transform.Children.ToArray())
        {
            Broadcast(child.GameObject, method, argument);
        }
    }

    public static void Upwards(GameObject target, string method, object? argument)
    {
        // Starts with the target itself and goes on to the root, without the active check that
        // Broadcast makes.
        for (var t = target.Transform; t != null; t = t.Parent)
        {
            Send(t.GameObject, method, argument);
        }
    }

    /// <summary>True when the behaviour's class has a method of that name that can take the argument.</summary>
    public static bool CanReceive(Behaviour behaviour, string method) => Find(behaviour.GetType(), method) != null;

    static void Deliver(Behaviour b, string method, object? argument)
    {
        var receiver = Find(b.GetType(), method);
        if (receiver == null)
        {
            return;
        }
        // A null argument passes this check; the compiled call turns it into null or the parameter
        // type's default.
        if (receiver.ParameterType != null && argument != null && !receiver.ParameterType.IsInstanceOfType(argument))
        {
            Log.WarningOnce($"msg:{b.GetType().Name}.{method}", $"Message '{method}' to {b.GetType().Name} on '{b.Name}' has an argument of type {argument.GetType().Name}, expected {receiver.ParameterType.Name}");
            return;
        }
        try
        {
            receiver.Invoke(b, argument);
        }
        catch (Exception e)
        {
            // Exceptions end here, so one failing handler does not keep the message from the
            // remaining behaviours.
            Log.Exception(e, $"Message '{method}' to {b.GetType().Name} on '{b.Name}'");
        }
    }

    /// <summary>
    /// Threads racing on a new key may each run Build, but only one result is stored, so Build must
    /// stay free of side effects.
    /// </summary>
    static Receiver? Find(Type type, string method) => cache.GetOrAdd((type, method), static key => Build(key.Item1, key.Item2));

    static Receiver? Build(Type type, string name)
    {
        // Goes from the most derived class upwards, so the nearest declaration wins, and stops
        // before Behaviour, whose own methods cannot be called by message. Each level is read
        // separately because reflection on a derived class leaves out the private methods of its
        // bases.
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var methods = t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // Generic methods and those with two or more parameters do not count, and the search
            // then moves on to the base class.
            var m = methods.FirstOrDefault(x => x.Name == name && x.GetParameters().Length <= 1 && !x.IsGenericMethodDefinition);
            if (m == null)
            {
                continue;
            }
            var target = Expression.Parameter(typeof(object), "target");
            var arg = Expression.Parameter(typeof(object), "arg");
            var ps = m.GetParameters();
            Expression call = ps.Length == 0
                ? Expression.Call(Expression.Convert(target, t), m)
                : Expression.Call(Expression.Convert(target, t), m, ConvertArgument(arg, ps[0].ParameterType));
            // The delegate returns nothing, so a result from the method is dropped.
            var lambda = Expression.Lambda<Action<object, object?>>(call, target, arg);
            return new Receiver(lambda.Compile(), ps.Length == 0 ? null : ps[0].ParameterType);
        }
        return null;
    }

    static Expression ConvertArgument(ParameterExpression arg, Type parameterType)
    {
        // Null casts to any reference type, but unboxing null to a value type would throw, hence
        // the separate path below.
        if (!parameterType.IsValueType)
        {
            return Expression.Convert(arg, parameterType);
        }
        // a missing argument for a value parameter passes its default
        return Expression.Condition(
            Expression.Equal(arg, Expression.Constant(null)),
            Expression.Default(parameterType),
            Expression.Convert(arg, parameterType));
    }
}
