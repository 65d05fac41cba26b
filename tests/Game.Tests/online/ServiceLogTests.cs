/*
 * Checks how ServiceLog.Line joins a message and an exception into one line.
 */
using Project.Data;

namespace Hillfire.Game.Tests.online;

public sealed class ServiceLogTests
{
    [Fact]
    public void A_failure_is_one_line_with_the_innermost_reason()
    {
        // The wrapper is skipped but "a detail" is not reached; the inner line break becomes a
        // space.
        var wrapped = new AggregateException(new IOException("the connection\nwas reset\r\n", new InvalidOperationException("a detail")));

        Assert.Equal("The profile could not be read: the connection was reset", ServiceLog.Line("The profile could not be read", wrapped));
        Assert.Equal("Reading failed: TimeoutException", ServiceLog.Line("Reading failed", new TimeoutException("")));
    }
}
