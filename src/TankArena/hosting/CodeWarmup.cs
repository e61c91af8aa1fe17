using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace TankArena.Hosting;

/// <summary>
/// In a window run of the JIT build, compiles the game's and the engine's methods on a background thread
/// while the menu and "Searching players ..." show, so the first seconds of play do not stop for the
/// compiler. The native build has nothing to compile and skips it. It touches no game state: compiling
/// runs no code, so a match plays exactly as without it.
/// </summary>
internal static class CodeWarmup
{
    public static void Start(params Assembly[] assemblies)
    {
        // The native build compiled everything ahead (and the project's settings tell the JIT build to behave as
        // if dynamic code were unsupported, so that flag cannot tell them apart): only a JIT has compiled methods.
        if (System.Runtime.JitInfo.GetCompiledMethodCount() == 0) return;
        var thread = new Thread(() => CompileAll(assemblies))
        {
            IsBackground = true,
            Name = "Code warm-up",
        };
        thread.Start();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only runs when code is JIT-compiled; a trimmed native build returns before it.")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only runs when code is JIT-compiled; a trimmed native build returns before it.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only runs when code is JIT-compiled; a trimmed native build returns before it.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Only runs when code is JIT-compiled; a trimmed native build returns before it.")]
    private static void CompileAll(Assembly[] assemblies)
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
            }
            foreach (var type in types)
            {
                // Open generic code can only be compiled for its type arguments, which are not known here.
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(All)) Compile(method);
                foreach (var constructor in type.GetConstructors(All)) Compile(constructor);
            }
        }
    }

    private static void Compile(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0) return;
        // Only methods with IL of their own: not runtime-provided ones (delegates' Invoke) or native calls.
        var impl = method.MethodImplementationFlags;
        if ((impl & MethodImplAttributes.CodeTypeMask) != MethodImplAttributes.IL || (impl & MethodImplAttributes.InternalCall) != 0) return;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
#pragma warning disable CA1031 // Warming up is only a head start: a method that cannot be compiled ahead is compiled when first called, as always.
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }
}
