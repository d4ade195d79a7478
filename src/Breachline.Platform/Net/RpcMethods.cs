using System.Collections.Concurrent;
using System.Reflection;

namespace Breachline.Platform;

/// <summary>
/// Finds and runs the [Rpc] methods a remote call names: on every behaviour of the view's object,
/// the method of that name whose parameters match the argument types exactly (null fits any
/// reference or nullable parameter), optionally followed by an <see cref="RpcInfo"/>.
/// </summary>
internal static class RpcMethods
{
    private sealed record Candidate(MethodInfo Method, Type[] Parameters, bool TakesInfo);

    private static readonly ConcurrentDictionary<(Type, string), Candidate[]> Cache = new();

    /// <summary>Runs the call; returns how many methods ran.</summary>
    public static int Invoke(NetworkView view, string method, object?[] args, RpcInfo info)
    {
        int ran = 0;
        var engine = view.Engine;
        foreach (var behaviour in view.GameObject.GetComponents<Behaviour>())
        {
            if (behaviour.IsDestroyed) continue;
            var match = Find(behaviour.GetType(), method, args);
            if (match is null) continue;
            var callArgs = match.TakesInfo ? [.. args, info] : args;
            engine.Lifecycle.Guard(behaviour, b => match.Method.Invoke(b, BindingFlags.DoNotWrapExceptions, null, callArgs, null));
            ran++;
        }
        return ran;
    }

    /// <summary>A call nothing ran: no [Rpc] method of that name, or none whose parameters fit the arguments.</summary>
    public static void ReportMissing(NetworkView view, string method, object?[] args)
    {
        var signature = $"{method}({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))})";
        bool named = view.GameObject.GetComponents<Behaviour>().Any(b => Cache.GetOrAdd((b.GetType(), method), static key => Collect(key.Item1, key.Item2)).Length > 0);
        MissingNames.Report(view.Engine, NameKind.Rpc, signature, $"view {view.ViewId} on {MissingNames.PathOf(view.GameObject)}",
            named ? $"no [Rpc] method {method} takes ({signature[(method.Length + 1)..^1]})" : $"no [Rpc] method {signature}");
    }

    private static Candidate? Find(Type type, string method, object?[] args)
    {
        foreach (var c in Cache.GetOrAdd((type, method), static key => Collect(key.Item1, key.Item2)))
            if (Matches(c, args)) return c;
        return null;
    }

    private static bool Matches(Candidate c, object?[] args)
    {
        if (c.Parameters.Length != args.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            var p = c.Parameters[i];
            if (args[i] is { } a ? a.GetType() != p : p.IsValueType && Nullable.GetUnderlyingType(p) is null) return false;
        }
        return true;
    }

    private static Candidate[] Collect(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var found = new List<Candidate>();
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.GetCustomAttribute<RpcAttribute>() is null) continue;
                var ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
                if (ps.Any(p => p.IsByRef)) continue;
                bool info = ps.Length > 0 && ps[^1] == typeof(RpcInfo);
                found.Add(new Candidate(m, info ? ps[..^1] : ps, info));
            }
        }
        return found.ToArray();
    }
}
