/*
 * Runs Util's time functions on a host with a chosen start time and checks that days, seconds and
 * milliseconds count from 1970 by the local clock.
 */
namespace Strokeguard.Game.Tests;

[Collection("engine")]
public sealed class UtilTests
{
    [Theory]
    [InlineData(-12)]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(14)]
    public void LocalMidnight_IsTheSameDayNumber_WhateverTheTimeZone(int utcOffsetHours)
    {
        using var state = new StateHost(start: new DateTime(2024, 1, 2, 0, 0, 0), utcOffset: TimeSpan.FromHours(utcOffsetHours));

        // 54 years of 365 days plus 13 leap days make 19723 for 1 January 2024, so 2 January is
        // 19724.
        Assert.Equal(19724, Util.GetCurrentTimeInDays());
        Assert.Equal(19724 * 86400, Util.GetCurrentTime());
        Assert.Equal(19724L * 86400 * 1000, Util.GetCurrentTimeInMills());
    }

    [Fact]
    public void TheDayChanges_AtLocalMidnight()
    {
        using var state = new StateHost(start: new DateTime(2024, 1, 1, 23, 59, 59));
        int before = Util.GetCurrentTimeInDays();
        long mills = Util.GetCurrentTimeInMills();

        // Moves from 23:59:59 to 00:00:01.
        state.Host.Clock.Advance(TimeSpan.FromSeconds(2));

        Assert.Equal(19723, before);
        Assert.Equal(19724, Util.GetCurrentTimeInDays());
        Assert.Equal(mills + 2000, Util.GetCurrentTimeInMills());
    }
}
