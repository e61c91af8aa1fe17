using System.Reflection;
using System.Reflection.Emit;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Tests;

/// <summary>
/// The system's trigonometry calls the platform's maths library, whose last bits differ between machines, so
/// the simulation takes its angles from <see cref="PortableMath"/>. This reads the compiled code of the engine
/// and the game and names every method outside the drawing and sound code that still calls the system ones.
/// </summary>
public class SimulationMathTests
{
    private static readonly HashSet<string> PlatformFunctions =
    [
        "Sin", "Cos", "Tan", "SinCos", "Asin", "Acos", "Atan", "Atan2", "Sinh", "Cosh", "Tanh", "Asinh", "Acosh", "Atanh",
        "Pow", "Exp", "Log", "Log2", "Log10", "Cbrt", "Hypot", "ScaleB",
    ];

    // Namespaces (and their nested ones) whose results are only drawn or heard: pixels, sound, layout on screen.
    private static readonly string[] DrawingNamespaces =
    [
        "TankArena.Platform.Audio", "TankArena.Platform.UI", "TankArena.Platform.Rendering", "TankArena.Presentation",
        "TankArena.Selector",
    ];

    // Single types elsewhere that only make pictures.
    private static readonly string[] DrawingTypes = ["TankArena.Scenes.Content.FlagRasterizer", "TankArena.Scenes.Content.FlagShape", "TankArena.Scenes.OverlaySprites"];

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    [Fact]
    public void Simulation_code_takes_its_trigonometry_from_the_portable_functions()
    {
        var offenders = new List<string>();
        foreach (var assembly in new[] { typeof(World).Assembly, typeof(GameManager).Assembly })
        {
            foreach (var type in assembly.GetTypes())
            {
                if (IsDrawing(type)) continue;
                const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                    BindingFlags.Static | BindingFlags.DeclaredOnly;
                var methods = type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all));
                foreach (var method in methods)
                {
                    foreach (var callee in Callees(method))
                    {
                        if ((callee.DeclaringType == typeof(Math) || callee.DeclaringType == typeof(MathF)
                                || callee.DeclaringType == typeof(double) || callee.DeclaringType == typeof(float))
                            && PlatformFunctions.Contains(callee.Name))
                            offenders.Add($"{type.FullName}.{method.Name} calls {callee.DeclaringType!.Name}.{callee.Name}");
                    }
                }
            }
        }
        Assert.True(offenders.Count == 0, "Use PortableMath in simulation code:\n" + string.Join("\n", offenders.Distinct()));
    }

    [Fact]
    public void The_check_sees_a_system_call_where_there_is_one()
    {
        var callees = Callees(typeof(SimulationMathTests).GetMethod(nameof(SystemSine), BindingFlags.NonPublic | BindingFlags.Static)!);
        Assert.Contains(callees, m => m.DeclaringType == typeof(MathF) && m.Name == "Sin");
    }

    private static float SystemSine(float x) => MathF.Sin(x) + 1f;

    private static bool IsDrawing(Type type)
    {
        for (var t = type; t != null; t = t.DeclaringType)
        {
            string name = t.FullName ?? "";
            if (DrawingTypes.Contains(name)) return true;
            string ns = t.Namespace ?? "";
            if (DrawingNamespaces.Any(d => ns == d || ns.StartsWith(d + ".", StringComparison.Ordinal))) return true;
        }
        return false;
    }

    /// <summary>Every method a body calls or takes the address of (call, callvirt, newobj, ldftn).</summary>
    private static IEnumerable<MethodBase> Callees(MethodBase method)
    {
        byte[]? il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        var module = method.Module;
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int at = 0;
        while (at < il.Length)
        {
            short value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            at += il[at] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
                _ => 4,
            };
            if (op.OperandType == OperandType.InlineMethod)
            {
                MethodBase? callee = null;
                try
                {
                    callee = module.ResolveMethod(BitConverter.ToInt32(il, at), typeArgs, methodArgs);
                }
                catch (ArgumentException)
                {
                    // A method of an open generic the resolver cannot close; not one of the system's maths functions.
                }
                if (callee != null) yield return callee;
            }
            at += size;
        }
    }
}
