using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tiltfall.Desktop;

/// <summary>
/// Compiles the engine's and the host's methods on worker threads while the window opens, so that the first frame
/// does not wait for the JIT. Only plain methods are compiled; generic ones are left to the first call.
/// </summary>
public static class Warmup
{
    public static Task Start(params Assembly[] assemblies)
    {
        var methods = new List<RuntimeMethodHandle>(4096);
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var m in type.GetMethods(all))
                    if (!m.IsAbstract && !m.ContainsGenericParameters && m.GetMethodBody() != null) methods.Add(m.MethodHandle);
                foreach (var c in type.GetConstructors(all))
                    if (c.GetMethodBody() != null) methods.Add(c.MethodHandle);
            }
        }
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        var tasks = new Task[workers];
        for (int w = 0; w < workers; w++)
        {
            int from = w;
            tasks[w] = Task.Run(() =>
            {
                for (int i = from; i < methods.Count; i += workers)
                {
                    try
                    {
                        RuntimeHelpers.PrepareMethod(methods[i]);
                    }
                    catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or InvalidOperationException)
                    {
                        // A method that cannot be compiled ahead (an unusual signature) is compiled on its first call.
                    }
                }
            });
        }
        return Task.WhenAll(tasks);
    }
}
