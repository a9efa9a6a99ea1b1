using System.Reflection;
using System.Reflection.Emit;
using System.Globalization;

namespace Kavdun.Game.Tests;

/// <summary>
/// The synthesiser's own sine, cosine, exponential, logarithm and power: close to the runtime's over every range the
/// sounds use and beyond, right at the edges, and built from nothing the platform supplies, which is what makes a
/// clip the same on every machine.
/// </summary>
public class SoundMathTests
{
    // sin and cos compare absolutely (their values are at most 1); the rest relative to the true value
    [Theory]
    [InlineData("sin", -100.0, 100.0, 1e-15)]
    [InlineData("sin", -1e5, 1e5, 1e-15)]
    [InlineData("cos", -100.0, 100.0, 1e-15)]
    [InlineData("cos", -1e5, 1e5, 1e-15)]
    [InlineData("exp", -700.0, 700.0, 1e-15)]
    [InlineData("exp", -1e-3, 1e-3, 1e-15)]
    // log over 10^lo .. 10^hi, subnormals included
    [InlineData("log", -310.0, 308.0, 1e-15)]
    [InlineData("log", -1e-6, 1e-6, 1e-15)]
    // pow's exponent over the range, for the bases the synth raises: 2 (a note's pitch), the lips' 0.05, a decay's r
    [InlineData("pow 2", -60.0, 60.0, 1e-14)]
    [InlineData("pow 0.05", 0.0, 1.0, 1e-15)]
    [InlineData("pow 0.99995", 0.0, 64.0, 1e-15)]
    [InlineData("pow 1e10", -30.0, 30.0, 1e-13)]
    public void Each_function_keeps_close_to_the_runtime_s_over_its_range(string function, double lo, double hi,
        double tolerance)
    {
        (Func<double, double> ours, Func<double, double> truth, bool relative) = function switch
        {
            "sin" => (SoundMath.Sin, Math.Sin, false),
            "cos" => (SoundMath.Cos, Math.Cos, false),
            "exp" => (SoundMath.Exp, Math.Exp, true),
            "log" => (t => SoundMath.Log(Math.Pow(10, t)), t => Math.Log(Math.Pow(10, t)), true),
            _ when function.StartsWith("pow ", StringComparison.Ordinal) => PowOf(double.Parse(function[4..], CultureInfo.InvariantCulture)),
            _ => throw new ArgumentException(function),
        };
        var rng = new Random(7);
        double worst = 0, worstAt = lo;
        const int Points = 200_000;
        for (int i = 0; i <= Points; i++)
        {
            // an even grid, each point nudged off it so the test does not see only round numbers
            double x = lo + (hi - lo) * ((i + 0.5 * rng.NextDouble()) / Points);
            double want = truth(x), got = ours(x);
            double error = Math.Abs(got - want) / (relative ? Math.Max(Math.Abs(want), double.Epsilon) : 1.0);
            if (error > worst) (worst, worstAt) = (error, x);
        }
        Assert.True(worst <= tolerance, $"{function} is {worst:E2} off at {worstAt:R}");
    }

    static (Func<double, double>, Func<double, double>, bool) PowOf(double b) =>
        (y => SoundMath.Pow(b, y), y => Math.Pow(b, y), true);

    [Theory]
    [InlineData("exp", 0.0, 1.0)]
    [InlineData("exp", double.NegativeInfinity, 0.0)]
    [InlineData("exp", double.PositiveInfinity, double.PositiveInfinity)]
    [InlineData("exp", double.NaN, double.NaN)]
    [InlineData("exp", 710.0, double.PositiveInfinity)]
    [InlineData("exp", -746.0, 0.0)]
    [InlineData("log", 1.0, 0.0)]
    [InlineData("log", 0.0, double.NegativeInfinity)]
    [InlineData("log", -1.0, double.NaN)]
    [InlineData("log", double.NaN, double.NaN)]
    [InlineData("log", double.PositiveInfinity, double.PositiveInfinity)]
    [InlineData("sin", 0.0, 0.0)]
    [InlineData("cos", 0.0, 1.0)]
    [InlineData("pow 0", 2.0, 0.0)]
    [InlineData("pow 0", -2.0, double.PositiveInfinity)]
    [InlineData("pow 7", 0.0, 1.0)]
    [InlineData("pow 1", 1e300, 1.0)]
    public void The_edges_come_out_exact(string function, double x, double expected)
    {
        double got = function switch
        {
            "exp" => SoundMath.Exp(x),
            "log" => SoundMath.Log(x),
            "sin" => SoundMath.Sin(x),
            "cos" => SoundMath.Cos(x),
            _ => SoundMath.Pow(double.Parse(function[4..], CultureInfo.InvariantCulture), x),
        };
        Assert.Equal(expected, got);
    }

    [Fact]
    public void The_far_ends_of_exp_and_log_stay_close()
    {
        // 2^-1074 is the smallest double: the log reads its bits after lifting it out of the subnormals
        Assert.Equal(Math.Log(double.Epsilon), SoundMath.Log(double.Epsilon), 1e-12);
        Assert.Equal(Math.Log(double.MaxValue), SoundMath.Log(double.MaxValue), 1e-12);
        // where exp's power of two is not one normal double by itself
        Assert.Equal(1.0, SoundMath.Exp(709.7) / Math.Exp(709.7), 1e-14);
        Assert.Equal(1.0, SoundMath.Exp(-740.0) / Math.Exp(-740.0), 1e-6);
    }

    [Fact]
    public void The_functions_call_nothing_but_each_other_and_the_bits_of_a_double()
    {
        var calls = CallsFrom([typeof(SoundMath)])
            .Where(m => m.DeclaringType != typeof(SoundMath) && m.DeclaringType != typeof(BitConverter))
            .Select(Name).Distinct().ToList();
        Assert.Empty(calls);
    }

    // the exact ones: IEEE 754 rounds a square root and a fused multiply-add once, and the rest do not round at all
    static readonly HashSet<string> ExactMaths =
        ["Abs", "Min", "Max", "Clamp", "Floor", "Ceiling", "Round", "Truncate", "CopySign", "Sign", "Sqrt", "FusedMultiplyAdd"];

    static IEnumerable<Type> Synthesiser => new[] { "Synth", "SoundBank", "SoundEffects", "SoundTune", "SoundVoice" }
        .Select(n => typeof(SoundBank).Assembly.GetType("Kavdun.Game." + n, throwOnError: true)!);

    [Fact]
    public void The_synthesiser_takes_no_sine_exponential_or_power_from_the_platform()
    {
        var calls = CallsFrom(Synthesiser)
            .Where(m => m.DeclaringType == typeof(Math) || m.DeclaringType == typeof(MathF) || m.DeclaringType == typeof(double)
                || m.DeclaringType == typeof(float))
            .Where(m => !ExactMaths.Contains(m.Name) && !m.Name.StartsWith("Is", StringComparison.Ordinal))
            .Select(Name).Distinct().ToList();
        Assert.Empty(calls);
    }

    [Fact]
    public void The_synthesiser_s_vectors_are_as_wide_on_every_machine()
    {
        // Vector<T> is as wide as the processor makes it, and the oscillators step once a vector
        var calls = CallsFrom(Synthesiser)
            .Where(m => m.DeclaringType is { Namespace: "System.Numerics", Name: "Vector" or "Vector`1" })
            .Select(Name).Distinct().ToList();
        Assert.Empty(calls);
    }

    static string Name(MethodBase m) => $"{m.DeclaringType?.FullName}.{m.Name}";

    /// <summary>Every method that the code of these types (and the types nested in them: lambdas, iterators) calls,
    /// read from their IL.</summary>
    static IEnumerable<MethodBase> CallsFrom(IEnumerable<Type> types)
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance
            | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            var bodies = type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All));
            if (type.TypeInitializer is { } init) bodies = bodies.Append(init);
            foreach (var body in bodies)
            foreach (var token in MethodTokens(body.GetMethodBody()?.GetILAsByteArray() ?? []))
                yield return type.Module.ResolveMethod(token)!;
            foreach (var call in CallsFrom(type.GetNestedTypes(All))) yield return call;
        }
    }

    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The method tokens of a method body's calls, constructions and delegate loads.</summary>
    static IEnumerable<int> MethodTokens(byte[] il)
    {
        for (int i = 0; i < il.Length;)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            var op = OpCodesByValue[value];
            i += op.Size;
            int operand = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType == OperandType.InlineMethod) yield return BitConverter.ToInt32(il, i);
            i += operand;
        }
    }
}
