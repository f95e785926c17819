namespace Tunelark.Platform.Services.Analytics;

/// <summary>One parameter of an app-analytics event: a name and its value as text.</summary>
public readonly record struct AnalyticsParameter(string Name, string Value);
