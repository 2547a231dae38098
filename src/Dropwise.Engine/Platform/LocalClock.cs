namespace Dropwise.Engine.Platform;

/// <summary>The device's local date and time.</summary>
public interface ILocalClock
{
    DateTime Now { get; }
}

public sealed class SystemLocalClock : ILocalClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that says what it is told; tests and scripts move it by hand.</summary>
public sealed class ManualLocalClock(DateTime now) : ILocalClock
{
    public DateTime Now { get; set; } = now;

    public void AddDays(double days) => Now = Now.AddDays(days);

    public void AddHours(double hours) => Now = Now.AddHours(hours);
}
