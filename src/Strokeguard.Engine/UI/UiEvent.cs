using System.Globalization;
using System.Reflection;

namespace Strokeguard.Engine;

/// <summary>A data binding of a control's event to a public operation of a component.</summary>
public sealed record UiEventBinding(GameObject Target, string ComponentType, string Method, string? Argument);

/// <summary>A control's event: bindings from data plus listeners added by code, run in that order.</summary>
public sealed class UiEvent : ICloneableAsset
{
    // what a binding resolves to on a component type: looked up once, not on every event (a drag sends one a frame)
    private static readonly Dictionary<(Type Type, string Method, string? Argument), (MethodInfo Method, object?[]? Args)> Resolved = [];

    private readonly List<UiEventBinding> _bindings = [];
    private readonly List<Action> _listeners = [];

    /// <summary>Bindings from data.</summary>
    public IReadOnlyList<UiEventBinding> Bindings => _bindings;

    /// <summary>Adds a data binding.</summary>
    public void AddBinding(UiEventBinding binding) => _bindings.Add(binding);

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action listener) => _listeners.Add(listener);

    /// <summary>Removes a listener.</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes every listener added by code.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs every binding and listener; a failing one is logged and the rest still run.</summary>
    public void Invoke()
    {
        // a copy only when a binding could change the list under the loop: data gives one binding, mostly
        IReadOnlyList<UiEventBinding> bindings = _bindings.Count == 1 ? _bindings : _bindings.ToArray();
        int count = bindings.Count;
        for (int i = 0; i < count; i++)
        {
            UiEventBinding b = bindings[i];
            try
            {
                InvokeBinding(b);
            }
            catch (TargetInvocationException e)
            {
                Log.Error($"UI event {b.ComponentType}.{b.Method} failed: {e.InnerException}");
            }
            catch (Exception e)
            {
                // a binding data cannot satisfy (missing method, bad argument) is reported, and the rest still run
                Log.Error($"UI event {b.ComponentType}.{b.Method}: {e.Message}");
            }
        }
        foreach (Action a in _listeners.ToArray())
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Log.Error($"UI listener failed: {e}");
            }
        }
    }

    private static void InvokeBinding(UiEventBinding b)
    {
        if (b.Target.IsDestroyed)
        {
            return;
        }
        Component target = FindComponent(b);
        (MethodInfo method, object?[]? args) = ResolveCached(target.GetType(), b);
        method.Invoke(target, args);
    }

    /// <summary>Throws with the reason when the binding names no component or operation that can take the call.</summary>
    internal static void Check(UiEventBinding b) => Resolve(FindComponent(b).GetType(), b);

    // without a component type, the first component that has the method takes the call
    private static Component FindComponent(UiEventBinding b)
    {
        IReadOnlyList<Component> components = b.Target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.IsDestroyed
                && (b.ComponentType.Length == 0 ? HasMethod(c, b.Method) : c.GetType().Name == b.ComponentType || c.GetType().FullName == b.ComponentType))
            {
                return c;
            }
        }
        throw new InvalidOperationException(b.ComponentType.Length == 0
            ? $"'{b.Target.Name}' has no component with a public {b.Method}"
            : $"'{b.Target.Name}' has no {b.ComponentType}");
    }

    private static (MethodInfo Method, object?[]? Args) ResolveCached(Type type, UiEventBinding b)
    {
        lock (Resolved)
        {
            if (Resolved.TryGetValue((type, b.Method, b.Argument), out (MethodInfo, object?[]?) hit))
            {
                return hit;
            }
        }
        (MethodInfo, object?[]?) found = Resolve(type, b);
        lock (Resolved)
        {
            Resolved[(type, b.Method, b.Argument)] = found;
        }
        return found;
    }

    private static (MethodInfo Method, object?[]? Args) Resolve(Type type, UiEventBinding b)
    {
        MethodInfo[] candidates = [.. DataTypes.Methods(type, BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == b.Method)];
        MethodInfo? none = candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
        MethodInfo? one = candidates.FirstOrDefault(m => m.GetParameters().Length == 1);
        if (b.Argument is null && none is not null)
        {
            return (none, null);
        }
        if (one is not null)
        {
            Type pt = one.GetParameters()[0].ParameterType;
            object? arg = pt == typeof(string) ? b.Argument
                : pt == typeof(int) ? int.Parse(b.Argument ?? "0", CultureInfo.InvariantCulture)
                : pt == typeof(float) ? float.Parse(b.Argument ?? "0", CultureInfo.InvariantCulture)
                : pt == typeof(bool) ? bool.Parse(b.Argument ?? "false")
                : throw new InvalidOperationException($"{type.Name}.{b.Method} takes a {pt.Name}, which data cannot give");
            return (one, [arg]);
        }
        if (none is not null)
        {
            return (none, null);
        }
        throw new MissingMethodException($"{type.Name} has no public {b.Method}");
    }

    private static bool HasMethod(Component c, string method) =>
        DataTypes.Methods(c.GetType(), BindingFlags.Instance | BindingFlags.Public).Any(m => m.Name == method && m.GetParameters().Length <= 1);

    /// <inheritdoc/>
    public object CloneAsset()
    {
        var copy = new UiEvent();
        copy._bindings.AddRange(_bindings);
        return copy;
    }

    internal void RemapTargets(Func<GameObject, GameObject> map)
    {
        for (int i = 0; i < _bindings.Count; i++)
        {
            _bindings[i] = _bindings[i] with { Target = map(_bindings[i].Target) };
        }
    }
}
