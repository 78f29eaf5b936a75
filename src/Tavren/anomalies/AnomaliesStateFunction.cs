namespace Tavren.Anomalies;

/// <summary>What a timed step does: the eased progress of a block, 0 for a one-shot event, ignored by a per-frame step.</summary>
public delegate void AnomaliesStateFunction(float p);
