using Brivanta.AdSpace;
using Engine;

namespace AdSdk.Tests.Core;

public sealed class AdRetryScheduleTests
{
    [Fact]
    public void Delays_double_per_failure_and_start_again_at_the_first_once_an_ad_was_shown()
    {
        using var host = HeadlessHost.Create();
        var schedule = new AdRetrySchedule();
        var delays = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            schedule.AfterFailure();
            // A second report of the same failure plans nothing more.
            schedule.AfterFailure();
            delays.Add(schedule.Delay);
            host.Step((int)(schedule.Delay / 0.5f), 0.5f);
            Assert.True(schedule.TakeDue());
            Assert.False(schedule.TakeDue());
        }

        Assert.Equal([5f, 10f, 20f], delays);

        schedule.Reset();
        schedule.AfterFailure();
        Assert.Equal(AdRetrySchedule.FirstDelay, schedule.Delay);
        Assert.Equal(GameTime.Time + AdRetrySchedule.FirstDelay, schedule.DueTime);
    }
}
