using System.Reflection;
using System.Runtime.CompilerServices;

namespace Huddle.Engine;

/// <summary>
/// Compiles the methods of the given assemblies on worker threads while the main thread waits for
/// the window to open, so the first frame does not wait for the JIT method by method.
/// </summary>
public static class JitWarmUp
{
    public static void Start(params Assembly[] assemblies) => Start(_ => true, assemblies);

    /// <summary>As <see cref="Start(Assembly[])"/>, only for the types <paramref name="include"/> takes.</summary>
    public static void Start(Func<Type, bool> include, params Assembly[] assemblies)
    {
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        for (int w = 0; w < workers; w++)
        {
            int first = w;
            var thread = new Thread(() =>
            {
                var types = assemblies.SelectMany(Types).Where(include).ToArray();
                for (int i = first; i < types.Length; i += workers) Prepare(types[i]);
            }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "JIT warm-up" };
            thread.Start();
        }
    }

    private static IEnumerable<Type> Types(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }

    private static void Prepare(Type type)
    {
        if (type.ContainsGenericParameters) return;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
            // A method the runtime cannot compile ahead of its first call is simply left for then.
            try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
            catch (Exception e) when (e is ArgumentException or BadImageFormatException or InvalidOperationException or NotSupportedException or TypeLoadException or MissingMethodException) { }
        }
    }
}
