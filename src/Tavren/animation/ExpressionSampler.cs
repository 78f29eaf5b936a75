using System.Globalization;
using System.Runtime.CompilerServices;
using NCalc;
using NCalc.Handlers;
using Tavren.Runtime;

namespace Tavren.Animation;

/// <summary>
/// Samples a chart expression of "t" (with "x" = 0 and "PI") at t = i / 999. The evaluator's built-in
/// functions are matched without regard to case; ceil, and log and round of one argument, are added
/// because chart authors reach for them. A sample that cannot be evaluated is 0; the first failure of an
/// expression is logged, the rest are not, so one bad event does not flood the log.
/// </summary>
/// <remarks>
/// The evaluator walks its parsed tree with boxed values for every sample, about a millisecond per
/// expression, which made a chart with many curve events load slowly. So the plain arithmetic that charts
/// use (numbers, t, x, PI, + − × ÷ %, powers and the usual math functions) is turned into a small tree of
/// doubles of our own and sampled through that; the evaluator stays the reference. Every compiled
/// expression is checked against it at a few samples and, on any difference, sampled by the evaluator
/// alone, so what the samples hold never depends on which path made them. Samples are also shared by
/// expression text until the next play is loaded: charts repeat the same curve on many events.
/// </remarks>
internal static class ExpressionSampler
{
    private const int Samples = ChartAnimationCalculator.ExpressionSamples;

    // Sample indices at which a compiled expression must agree with the evaluator, bit for bit: a tree that
    // reads the text differently (another precedence, another type of arithmetic) differs nearly everywhere.
    private static readonly int[] checkedSamples = [0, 1, 250, 499, 750, 998, 999];

    private static readonly Dictionary<string, float[]> byText = new(StringComparer.Ordinal);

    /// <summary>Forgets the shared samples (the loader starts each play's registration with this).</summary>
    public static void ClearShared() => byText.Clear();

    /// <summary>The samples of <paramref name="text"/>, shared with earlier events of the same text.</summary>
    public static float[] Sample(string text)
    {
        if (byText.TryGetValue(text, out float[]? shared)) return shared;
        float[] samples = Sample(text, allowCompiled: true);
        byText[text] = samples;
        return samples;
    }

    /// <summary>Fresh samples of <paramref name="text"/>; without <paramref name="allowCompiled"/> only the evaluator is used.</summary>
    internal static float[] Sample(string text, bool allowCompiled)
    {
        var samples = new float[Samples];
        Expression expression;
        try
        {
            expression = new Expression(text, CultureInfo.InvariantCulture)
            {
                Options = ExpressionOptions.IgnoreCaseAtBuiltInFunctions,
            };
            if (expression.HasErrors())
            {
                Fail(text, expression.Error?.Message ?? "it does not parse");
                return samples;
            }
        }
        catch (Exception ex)
        {
            Fail(text, ex.Message);
            return samples;
        }
        expression.EvaluateFunction += ExtraFunctions;
        expression.Parameters["x"] = 0d;
        expression.Parameters["t"] = 0d;
        expression.Parameters["PI"] = Math.PI;

        if (allowCompiled && expression.LogicalExpression is { } tree && Compile(tree) is { } node &&
            AgreesWithEvaluator(expression, node))
        {
            Fill(samples, node);
            return samples;
        }

        bool logged = false;
        for (int i = 0; i < Samples; i++)
        {
            expression.Parameters["t"] = i / (double)(Samples - 1);
            try
            {
                samples[i] = (float)ToDouble(expression.Evaluate());
            }
            catch (Exception ex)
            {
                samples[i] = 0f;
                if (!logged) Fail(text, ex.Message);
                logged = true;
            }
        }
        return samples;
    }

    // The trees run a thousand times per expression while a chart loads, long before tiered compilation
    // would have optimised them: they are compiled optimised at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Fill(float[] samples, Node node)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)node.At(0d, i / (double)(Samples - 1));
    }

    private static bool AgreesWithEvaluator(Expression expression, Node node)
    {
        foreach (int i in checkedSamples)
        {
            double t = i / (double)(Samples - 1);
            expression.Parameters["t"] = t;
            float reference;
            try
            {
                reference = (float)ToDouble(expression.Evaluate());
            }
            catch (Exception)
            {
                return false; // failures are the evaluator's to report
            }
            if (!reference.Equals((float)node.At(0d, t))) return false; // Equals: NaN agrees with NaN
        }
        return true;
    }

    private static void Fail(string text, string reason) =>
        Log.Warning($"animation expression \"{text}\" cannot be evaluated ({reason}); its value is 0 where it fails");

    private static double ToDouble(object? result) => result switch
    {
        double d => d,
        IConvertible convertible => convertible.ToDouble(CultureInfo.InvariantCulture),
        _ => throw new FormatException("the expression gives no number"),
    };

    private static void ExtraFunctions(string name, FunctionEventArgs args)
    {
        FunctionData a = args.Parameters;
        switch (name.ToLowerInvariant())
        {
            case "ceil" when a.Count == 1:
                args.Result = Math.Ceiling(Arg(a, 0));
                break;
            case "log" when a.Count == 1:
                args.Result = Math.Log(Arg(a, 0));
                break;
            case "round" when a.Count == 1:
                args.Result = Math.Round(Arg(a, 0));
                break;
        }
    }

    private static double Arg(FunctionData a, int index) => ToDouble(a.Evaluate(index));

    /// <summary>
    /// Our tree for an expression of "x" and "t" (and "PI"), as a function of (x, t), or null when the text
    /// does not parse or uses more than plain arithmetic. Unlike the sampler this does not check the tree
    /// against the evaluator: a caller that needs the evaluator's exact values must do so.
    /// </summary>
    internal static Func<double, double, double>? TryCompile(string text)
    {
        try
        {
            var expression = new Expression(text, CultureInfo.InvariantCulture) { Options = ExpressionOptions.IgnoreCaseAtBuiltInFunctions };
            if (expression.HasErrors() || expression.LogicalExpression is not { } tree) return null;
            return Compile(tree) is { } node ? node.At : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>Our tree for an expression of plain arithmetic, or null for anything else.</summary>
    private static Node? Compile(LogicalExpression e)
    {
        switch (e)
        {
            case NCalc.ValueExpression { Type: NCalc.ValueType.Integer or NCalc.ValueType.Float, Value: IConvertible v }:
                return new Constant(v.ToDouble(CultureInfo.InvariantCulture));
            case Identifier { Name: "t" }:
                return new Time();
            case Identifier { Name: "x" }:
                return new Across();
            case Identifier { Name: "PI" }:
                return new Constant(Math.PI);
            case UnaryExpression u:
            {
                Node? operand = Compile(u.Expression);
                if (operand is null) return null;
                return u.Type switch
                {
                    UnaryExpressionType.Negate => new Negate(operand),
                    UnaryExpressionType.Positive => operand,
                    _ => null,
                };
            }
            case BinaryExpression b:
            {
                Node? left = Compile(b.LeftExpression), right = Compile(b.RightExpression);
                if (left is null || right is null) return null;
                return b.Type switch
                {
                    BinaryExpressionType.Plus => new Binary(left, right, Op.Plus),
                    BinaryExpressionType.Minus => new Binary(left, right, Op.Minus),
                    BinaryExpressionType.Times => new Binary(left, right, Op.Times),
                    BinaryExpressionType.Div => new Binary(left, right, Op.Div),
                    BinaryExpressionType.Modulo => new Binary(left, right, Op.Modulo),
                    BinaryExpressionType.Exponentiation => new Binary(left, right, Op.Pow),
                    _ => null,
                };
            }
            case Function f:
                return CompileFunction(f);
            default:
                return null;
        }
    }

    private static Node? CompileFunction(Function f)
    {
        int n = f.Parameters.Count;
        var args = new Node[n];
        for (int i = 0; i < n; i++)
        {
            Node? a = Compile(f.Parameters[i]);
            if (a is null) return null;
            args[i] = a;
        }
        string name = f.Identifier.Name.ToLowerInvariant();
        if (n == 1)
        {
            Fn? fn = name switch
            {
                "sin" => Fn.Sin, "cos" => Fn.Cos, "tan" => Fn.Tan, "asin" => Fn.Asin, "acos" => Fn.Acos,
                "atan" => Fn.Atan, "sqrt" => Fn.Sqrt, "exp" => Fn.Exp, "abs" => Fn.Abs, "floor" => Fn.Floor,
                "ceiling" or "ceil" => Fn.Ceiling, "log" => Fn.Log, "log10" => Fn.Log10, "truncate" => Fn.Truncate,
                "round" => Fn.Round,
                _ => null,
            };
            return fn is { } one ? new Unary(args[0], one) : null;
        }
        if (n == 2)
        {
            Op? op = name switch
            {
                "pow" => Op.Pow, "max" => Op.Max, "min" => Op.Min, "log" => Op.LogBase,
                _ => null,
            };
            return op is { } two ? new Binary(args[0], args[1], two) : null;
        }
        return null;
    }

    private enum Op { Plus, Minus, Times, Div, Modulo, Pow, Max, Min, LogBase }

    private enum Fn { Sin, Cos, Tan, Asin, Acos, Atan, Sqrt, Exp, Abs, Floor, Ceiling, Log, Log10, Truncate, Round }

    private abstract class Node
    {
        public abstract double At(double x, double t);
    }

    private sealed class Constant(double value) : Node
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override double At(double x, double t) => value;
    }

    private sealed class Time : Node
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override double At(double x, double t) => t;
    }

    private sealed class Across : Node
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override double At(double x, double t) => x;
    }

    private sealed class Negate(Node operand) : Node
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override double At(double x, double t) => -operand.At(x, t);
    }

    private sealed class Unary(Node operand, Fn fn) : Node
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override double At(double x, double t)
        {
            double a = operand.At(x, t);
            return fn switch
            {
                Fn.Sin => Math.Sin(a),
                Fn.Cos => Math.Cos(a),
                Fn.Tan => Math.Tan(a),
                Fn.Asin => Math.Asin(a),
                Fn.Acos => Math.Acos(a),
                Fn.Atan => Math.Atan(a),
                Fn.Sqrt => Math.Sqrt(a),
                Fn.Exp => Math.Exp(a),
                Fn.Abs => Math.Abs(a),
                Fn.Floor => Math.Floor(a),
                Fn.Ceiling => Math.Ceiling(a),
                Fn.Log => Math.Log(a),
                Fn.Log10 => Math.Log10(a),
                Fn.Truncate => Math.Truncate(a),
                _ => Math.Round(a),
            };
        }
    }

    private sealed class Binary(Node left, Node right, Op op) : Node
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override double At(double x, double t)
        {
            double a = left.At(x, t), b = right.At(x, t);
            return op switch
            {
                Op.Plus => a + b,
                Op.Minus => a - b,
                Op.Times => a * b,
                Op.Div => a / b,
                Op.Modulo => a % b,
                Op.Pow => Math.Pow(a, b),
                Op.Max => Math.Max(a, b),
                Op.Min => Math.Min(a, b),
                _ => Math.Log(a, b),
            };
        }
    }
}
