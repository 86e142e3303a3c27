namespace Korvo.Packages.Tests.Trust;

/// <summary>A clock that shows what the test sets, so expiry never depends on the real date.</summary>
public sealed class TestClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}
