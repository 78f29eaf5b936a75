namespace Tavren.Anomalies.Filters;

/// <summary>One named input of a filter: its current value and the controls that still have to change it.</summary>
public sealed class ShaderValue
{
    public ShaderValue(object? defaultValue)
    {
        CurrentValue = defaultValue;
    }

    /// <summary>A float, a Vector4 or a colour for the values a shader reads; anything a control gives in general.</summary>
    public object? CurrentValue { get; set; }

    /// <summary>Pending controls, in the order they were added; the later of two overlapping ones wins.</summary>
    public List<IValueControl> ValueControls { get; } = new();

    /// <summary>
    /// Applies the controls that are due at <paramref name="time"/>, in list order, and drops the ones that
    /// are done. Every comparison is strict: a control exactly at its start or end leaves the value alone.
    /// </summary>
    public void UpdateValue(float time)
    {
        int i = 0;
        while (i < ValueControls.Count)
        {
            IValueControl c = ValueControls[i];
            if (c.Instant)
            {
                if (c.StartTime < time)
                {
                    CurrentValue = c.Control(time);
                    ValueControls.RemoveAt(i);
                    continue;
                }
            }
            else if (c.StartTime < time && time < c.EndTime)
            {
                CurrentValue = c.Control(time);
            }
            if (c.EndTime < time)
            {
                CurrentValue = c.EndValue;
                ValueControls.RemoveAt(i);
                continue;
            }
            i++;
        }
    }
}
