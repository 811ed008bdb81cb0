/*
 * Writes four lines through a raw file descriptor with StandardStreams.WriteLine and compares the
 * file's full text.
 */
using System;
using System.IO;
using System.Text;
using Xunit;

namespace Grendar.Desktop.Tests;

public sealed class StandardStreamsTests
{
    [Fact]
    public void Lines_ArriveWhole_InOrder_AsUtf8_EachWithItsLineEnd()
    {
        if (OperatingSystem.IsWindows()) return;
        var path = Path.Combine(Path.GetTempPath(), "grendar-streams-" + Guid.NewGuid().ToString("N"));
        try
        {
            // 3003 bytes in UTF-8: the three-byte character comes last, so a line cut short or
            // split wrongly loses or garbles it.
            var longLine = new string('x', 3000) + "末";
            using (var h = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write))
            {
                // The descriptor is only borrowed; h still owns and closes it, so the writes stay
                // inside this block.
                int fd = (int)h.DangerousGetHandle();
                StandardStreams.WriteLine(fd, "2026-12-24 06:00:00.000 INFO  starting at scene 'CaoDi'");
                StandardStreams.WriteLine(fd, "中文 and ümlauts");
                StandardStreams.WriteLine(fd, longLine);
                StandardStreams.WriteLine(fd, "");
            }
            var text = File.ReadAllText(path, Encoding.UTF8);
            Assert.Equal("2026-12-24 06:00:00.000 INFO  starting at scene 'CaoDi'\n中文 and ümlauts\n" + longLine + "\n\n", text);
        }
        finally { File.Delete(path); }
    }
}
