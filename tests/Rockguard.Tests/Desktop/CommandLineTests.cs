/*
 * Checks how the desktop program's argument array becomes options, an outcome and an error text.
 * The tests call the parser directly, without starting a window or a process, so each one stands
 * alone and shares no state. Good input must give Run with the values readable from the options,
 * bad input must give Error with a readable message, and a request for help is an outcome of its
 * own. The help text is checked against the parser's own tables of flags and environment
 * variables, so an entry added there is covered without editing the test.
 */
using Rockguard.Desktop.Launch;
using static Rockguard.Desktop.Launch.CommandLine;

namespace Rockguard.Tests.Desktop;

public sealed class CommandLineTests
{
    [Fact]
    public void NoFlagsOpenTheDefaultWindow()
    {
        Assert.Equal(Outcome.Run, Parse(Array.Empty<string>(), out var o, out _));
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.Scene);
        Assert.False(o.FullDetail);
    }

    [Fact]
    public void EveryFlagIsRead()
    {
        var args = new[] { "--scene", "RenderTest", "--data-dir", "/tmp/rg", "--frames", "12", "--screenshot", "shot.png", "--window", "800x600", "--fullscreen", "--fast", "--full-detail" };
        Assert.Equal(Outcome.Run, Parse(args, out var o, out var error));
        Assert.Equal("", error);
        Assert.Equal("RenderTest", o.Scene);
        Assert.Equal("/tmp/rg", o.DataDir);
        Assert.Equal(12, o.Frames);
        // The argument is the relative "shot.png", so a rooted path shows that the parser resolved
        // it. Only the ending is compared, because the folder in front depends on where the tests
        // run.
        Assert.True(Path.IsPathRooted(o.Screenshot));
        Assert.EndsWith("shot.png", o.Screenshot);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.True(o.Fullscreen);
        Assert.True(o.Fast);
        Assert.True(o.FullDetail);
    }

    [Fact]
    public void HeadlessRunsTakeAFrameCount()
    {
        Assert.Equal(Outcome.Run, Parse(new[] { "--headless", "--frames", "3" }, out var o, out _));
        Assert.True(o.Headless);
        Assert.Equal(3, o.Frames);
    }

    /// <summary>
    /// Cases cover unknown flags, missing values, malformed numbers and values out of range:
    /// 99999999999 exceeds the 32-bit limit of 2147483647, and slot 3 is refused while 2 is
    /// accepted below. A screenshot is refused without a frame count, and also with one when the
    /// run is headless.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "many")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-4")]
    [InlineData("--window", "800")]
    [InlineData("--window", "800x")]
    [InlineData("--window", "10x10")]
    [InlineData("--window", "-800x600")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--screenshot", "a.png", "--frames", "3", "--headless")]
    [InlineData("--scene", "")]
    [InlineData("stray")]
    [InlineData("--slot", "x")]
    [InlineData("--slot", "3")]
    [InlineData("--slot", "-1")]
    [InlineData("--slot")]
    [InlineData("--frames", "1e3")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--difficulty", "insane")]
    public void BadFlagsAreUsageErrors(params string[] args)
    {
        Assert.Equal(Outcome.Error, Parse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));

        // Said in words a player reads, never as a .NET type.
        Assert.DoesNotContain("System.", error);
        // .NET writes a generic type's name with a backtick and its number of type parameters, as
        // in Nullable`1.
        Assert.DoesNotContain("`1", error);
    }

    [Theory]
    [InlineData("0", 0)]
    [InlineData("2", 2)]
    public void A_slot_is_read(string text, int slot)
    {
        Assert.Equal(Outcome.Run, Parse(new[] { "--slot", text }, out var o, out _));
        Assert.Equal(slot, o.Slot);
    }

    [Fact]
    public void The_help_names_every_flag_the_parser_takes_and_every_variable()
    {
        var help = HelpText(new[] { "Menu", "Level01" });
        foreach (var (flag, value, _) in Flags)
        {
            Assert.Contains(flag, help);
            if (flag != "--help")
            {
                // Each flag the help lists is one the parser knows.
                var args = value.Length == 0 ? new[] { flag } : new[] { flag, "x" };
                // "x" may be a bad value for the flag, a frame count for instance, so the outcome
                // is ignored and only the complaint about an unknown flag counts.
                Parse(args, out _, out var error);
                Assert.DoesNotContain("Unrecognized", error);
            }
        }

        foreach (var (name, _) in CommandLine.Environment)
        {
            Assert.Contains(name, help);
        }

        Assert.Contains("Level01", help);
    }

    [Fact]
    public void HelpIsNotAnError()
    {
        Assert.Equal(Outcome.Help, Parse(new[] { "--help" }, out _, out _));
    }
}
