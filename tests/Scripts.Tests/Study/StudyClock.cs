/// <summary>A wall clock for study tests: local time is UTC, and the test sets or advances it.</summary>
public sealed class StudyClock : TimeProvider
{
    public StudyClock(DateTime utc) => Now = new DateTimeOffset(utc, TimeSpan.Zero);

    public DateTimeOffset Now { get; set; }

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(double seconds) => Now = Now.AddSeconds(seconds);
}
