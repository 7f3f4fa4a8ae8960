namespace Mergolin.Desktop.Tests;

/// <summary>The window tests' child process: what it wrote is all there once it has ended.</summary>
public class HostProcessTests
{
    /// <summary>The program has ended while its last line is still on its way through the pipe (here held back by a
    /// process it left behind, as a busy machine holds back the reading): waiting for the line sees it.</summary>
    [Fact]
    public void Waiting_for_a_line_sees_the_last_one_of_a_program_that_has_just_ended()
    {
        using var child = new HostProcess("/bin/sh", ["-c", "(sleep 0.5; echo the last line) & exit 0"], display: "");
        Assert.True(child.WaitFor("the last line", TimeSpan.FromSeconds(30)), $"not seen; read so far: \"{child.Output}\"");
        Assert.Equal("the last line" + Environment.NewLine, child.Output);
    }
}
