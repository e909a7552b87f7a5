using System.Text.RegularExpressions;

namespace CityRoam.Platform.Tests.Diagnostics;

/// <summary>A line a caller built in its own buffer reaches the log file and the listeners as a string line would.</summary>
public class LogLineTests
{
    [Theory]
    [InlineData(LogLevel.Info, "Task: PLAY TIME, Progress: 7/600, Completed: False")]
    [InlineData(LogLevel.Warning, "a warning")]
    [InlineData(LogLevel.Error, "an error")]
    [InlineData(LogLevel.Info, "")]
    [InlineData(LogLevel.Info, null)] // longer than the logger's first buffer
    public void A_line_from_a_buffer_reads_as_the_same_line_from_a_string(LogLevel level, string? message)
    {
        message ??= string.Concat(Enumerable.Repeat("a long line, ", 60));
        using var dir = new TempDir();
        var path = dir.File("cityroam.log");
        var logger = new Logger { EchoToConsole = false };
        logger.OpenFile(path);
        logger.Write(level, message);
        logger.Write(level, message.ToCharArray().AsSpan());
        Assert.Equal(level == LogLevel.Error ? 2 : 0, logger.ErrorCount);
        logger.Dispose();

        // The clock's digits differ between the two; the rest of the line may not.
        var lines = File.ReadAllLines(path).Select(static l => Regex.Replace(l, @"^\[\d\d:\d\d:\d\d\.\d\d\d ", "[")).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Equal(lines[0], lines[1]);
        Assert.EndsWith(message, lines[1]);
    }

    [Theory]
    [InlineData(0.0, "t=0.00")]
    [InlineData(0.5, "t=0.50")]
    [InlineData(12.34, "t=12.34")]
    [InlineData(59.999, "t=60.00")]
    [InlineData(3600.25, "t=3600.25")]
    [InlineData(86400.125, "t=86400.13")]
    public void A_line_from_a_buffer_carries_the_game_time_as_a_string_line_does(double gameTime, string shown)
    {
        using var dir = new TempDir();
        var path = dir.File("cityroam.log");
        var logger = new Logger { EchoToConsole = false, Clock = () => (gameTime, 42) };
        logger.OpenFile(path);
        logger.Write(LogLevel.Info, "tick");
        logger.Write(LogLevel.Info, "tick".AsSpan());
        // With a listener a string line is formatted as a string, for the listener's sake.
        logger.LineLogged += static (_, _) => { };
        logger.Write(LogLevel.Info, "tick");
        logger.Dispose();

        var lines = File.ReadAllLines(path);
        Assert.All(lines, l => Assert.Matches(@"^\[\d\d:\d\d:\d\d\.\d\d\d " + Regex.Escape(shown) + @" f=42\] INFO  tick$", l));
        Assert.Equal(3, lines.Length);
    }

    [Fact]
    public void A_string_line_with_no_one_listening_makes_nothing()
    {
        using var dir = new TempDir();
        var logger = new Logger { EchoToConsole = false, Clock = static () => (12.5, 7) };
        logger.OpenFile(dir.File("cityroam.log"));
        logger.Write(LogLevel.Info, "Collision");
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 3; i++)
            logger.Write(LogLevel.Info, "Collision");
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        logger.Dispose();
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_listener_still_hears_a_line_from_a_buffer()
    {
        var logger = new Logger { EchoToConsole = false };
        var heard = new List<(LogLevel, string)>();
        logger.LineLogged += (level, text) => heard.Add((level, text));
        logger.Write(LogLevel.Warning, "from a buffer".AsSpan());
        Assert.Equal([(LogLevel.Warning, "from a buffer")], heard);
        logger.Dispose();
    }

    [Theory]
    [InlineData(64, true)]
    [InlineData(21, true)] // exactly the line's length
    [InlineData(20, false)]
    [InlineData(3, false)]
    public void A_line_writer_writes_what_the_interpolated_form_would_or_says_it_did_not_fit(int room, bool fits)
    {
        var buffer = new char[room];
        var w = new LineWriter(buffer);
        w.Text("Task: ");
        w.Number(7);
        w.Text("/");
        w.Number(-5, "D2");
        w.Text(" at ");
        w.Number(3, "D3");
        w.Text(" ok");
        Assert.Equal(fits, w.Fits(out var written));
        if (fits)
            Assert.Equal(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Task: {7}/{-5:D2} at {3:D3} ok"), new string(buffer, 0, written));
        else
            Assert.Equal(0, written);
    }
}
