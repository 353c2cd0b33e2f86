namespace Railspin.Engine;

/// <summary>One named value of an analytics event: a text or a number.</summary>
public readonly record struct AnalyticsValue(string Name, string? Text, double Number)
{
    public static AnalyticsValue Of(string name, string text) => new(name, text, 0);

    public static AnalyticsValue Of(string name, double number) => new(name, null, number);
}

/// <summary>An analytics service that the game switches on and off; while off it keeps nothing.</summary>
public interface IAnalyticsService
{
    bool Enabled { get; }

    void SetEnabled(bool enabled);

    /// <summary>Records an event while the service is on; does nothing while it is off.</summary>
    void LogEvent(string name, params AnalyticsValue[] values);
}
