/*
 * Checks that SoftwareRasterThreads.Choose returns null when a value is already set or the wanted
 * count is not positive, and otherwise the wanted count, capped at the cores but at least 1.
 */
using Engine.Raylib;
using Xunit;

namespace App.Tests;

public class SoftwareRasterThreadsTests
{
    [Theory]
    [InlineData(null, 4, 15, "4")]
    [InlineData("", 4, 15, "4")]
    [InlineData(null, 4, 2, "2")]
    [InlineData(null, 4, 0, "1")]
    [InlineData("8", 4, 15, null)]
    [InlineData("0", 4, 15, null)]
    [InlineData(null, 0, 15, null)]
    [InlineData(null, -3, 15, null)]
    public void LeavesTheUsersChoiceAndNeverAsksForMoreThreadsThanCores(string? current, int wanted, int cores, string? expected) =>
        Assert.Equal(expected, SoftwareRasterThreads.Choose(current, wanted, cores));
}
