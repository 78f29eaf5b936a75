using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using NCalc;
using Tavren.Runtime;

namespace Tavren.Animation;

/// <summary>
/// A decorative line whose shape is a scene-given expression of "x" (0 … 1920 reference units across the
/// screen) and "t" (seconds since the line started). How long the shaping took is shown by the diagnostics
/// overlay under the object's name.
/// </summary>
public sealed class WaveLine : Component
{
    public const int Points = 49;

    public LineRenderer line = null!;

    public string expression = "0";

    private float t;
    private Func<double, double, double>? compiled;
    private Expression? evaluator;
    private string? prepared;

    protected override void Start()
    {
        ScreenMetrics.Compute();
        line ??= GetComponent<LineRenderer>()!;
        line.SetPointCount(Points);
        for (int k = 0; k < Points; k++)
        {
            Vector3 p = line.GetPoint(k);
            line.SetPoint(k, new Vector3((40f * k - 960f) * StageMetrics.Current.WFactor, p.Y, p.Z));
        }
    }

    protected override void Update()
    {
        long started = Stopwatch.GetTimestamp();
        t += Time.DeltaTime;
        if (!ReferenceEquals(prepared, expression)) Prepare();
        float h = StageMetrics.Current.HFactor;
        for (int k = 0; k < Points; k++)
        {
            Vector3 p = line.GetPoint(k);
            p.Y = h * (float)ValueAt(40d * k, t);
            line.SetPoint(k, p);
        }
        double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Diagnostics.Output(Name, ms.ToString("0.###", CultureInfo.InvariantCulture) + "ms");
    }

    /// <summary>The expression's value; 0 where it cannot be evaluated.</summary>
    public double ValueAt(double x, double time)
    {
        if (compiled != null) return compiled(x, time);
        if (evaluator == null) return 0d;
        evaluator.Parameters["x"] = x;
        evaluator.Parameters["t"] = time;
        try
        {
            return Convert.ToDouble(evaluator.Evaluate(), CultureInfo.InvariantCulture);
        }
        catch (Exception)
        {
            return 0d;
        }
    }

    private void Prepare()
    {
        prepared = expression;
        // Plain arithmetic runs on our own tree, which allocates nothing per point; anything else goes
        // through the evaluator.
        compiled = ExpressionSampler.TryCompile(expression ?? "");
        evaluator = null;
        if (compiled != null) return;
        try
        {
            var e = new Expression(expression ?? "", CultureInfo.InvariantCulture) { Options = ExpressionOptions.IgnoreCaseAtBuiltInFunctions };
            e.Parameters["PI"] = Math.PI;
            if (e.HasErrors()) Log.Warning($"wave line \"{Name}\": expression \"{expression}\" does not parse; it stays flat");
            else evaluator = e;
        }
        catch (Exception ex)
        {
            Log.Warning($"wave line \"{Name}\": expression \"{expression}\" cannot be used ({ex.Message}); it stays flat");
        }
    }
}
