using Tavren.Runtime;

namespace Tavren.Anomalies.Filters;

/// <summary>
/// A screen effect that lives on the camera object for a window of the game clock. It owns named values,
/// each moved over time by its controls; concrete filters register their names and defaults when made.
/// </summary>
public abstract class BaseFilter : Component
{
    /// <summary>Start of the window, in seconds on the game clock.</summary>
    public float StartTime { get; set; }

    /// <summary>End of the window; the filter lives while StartTime ≤ clock ≤ EndTime.</summary>
    public float EndTime { get; set; }

    public Dictionary<string, ShaderValue> ShaderValues { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>Adds a value with its default. A name registered twice is a programming error.</summary>
    public void RegisterShaderValue(string name, object defaultValue)
    {
        if (!ShaderValues.TryAdd(name, new ShaderValue(defaultValue)))
            throw new ArgumentException($"{GetType().Name} already has a value named '{name}'", nameof(name));
    }

    public void AddValueControl(string name, IValueControl valueControl) => Value(name).ValueControls.Add(valueControl);

    public void AddValueControls(string name, IEnumerable<IValueControl> valueControls)
    {
        ShaderValue value = Value(name);
        foreach (IValueControl c in valueControls) value.ValueControls.Add(c);
    }

    /// <summary>The value registered under <paramref name="name"/>; an unknown name throws, naming it.</summary>
    public ShaderValue Value(string name)
    {
        if (ShaderValues.TryGetValue(name, out ShaderValue? v)) return v;
        throw new KeyNotFoundException($"{GetType().Name} has no value named '{name}' (it has: {string.Join(", ", ShaderValues.Keys)})");
    }

    /// <summary>True while <paramref name="time"/> is inside the window, both ends included.</summary>
    public bool IsInWindow(float time) => time >= StartTime && time <= EndTime;

    /// <summary>Moves every value to <paramref name="time"/>.</summary>
    protected void UpdateValues(float time)
    {
        foreach (ShaderValue v in ShaderValues.Values) v.UpdateValue(time);
    }

    /// <summary>Drops the values once the filter is gone: nothing may drive a dead filter.</summary>
    protected void DropValues() => ShaderValues = new(StringComparer.Ordinal);
}
