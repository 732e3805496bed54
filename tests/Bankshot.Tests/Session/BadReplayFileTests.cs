/*
 * Feeds damaged, cut or unreadable replay files to ReplayVerify.Run and expects the BadFile exit
 * code with a telling message. One good recording is made on first use and cached; tests clone or
 * slice it, spoil a chosen spot and usually write the result to a temporary folder owned by the
 * test instance. SectionStarts finds those spots by walking the length fields. One test calls
 * ReplayFile.Parse directly to look at the exception itself.
 */
using Bankshot.Desktop;
using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Session;

public class BadReplayFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "bankshot-badreplay-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Static because xUnit makes a new instance for each case, while one recorded match serves
    /// them all. Nothing may write into this array, or later cases would start from a damaged file.
    /// </summary>
    private static byte[]? _good;

    public BadReplayFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private static byte[] Good => _good ??= ReplayRoundTripTests.RecordAfterMenu("2Player", 5, 12).ToBytes();

    /// <summary>Where each section starts in a good file: mark, format, header, stream, hashes, end hash, checksum.</summary>
    private static int[] SectionStarts()
    {
        var b = Good;
        // Each length field gives the next offset: with a 100-byte header the stream starts at 10
        // + 4 + 100 = 114, 50 packed bytes put the hashes at 114 + 8 + 50 = 172, and 12 hashes of
        // 8 bytes end at 272.
        int header = 10;
        int headerLength = BitConverter.ToInt32(b, header);
        int stream = header + 4 + headerLength;
        int packed = BitConverter.ToInt32(b, stream + 4);
        int hashes = stream + 8 + packed;
        int count = BitConverter.ToInt32(b, hashes);
        int end = hashes + 4 + count * 8;
        // The order matters: other tests take index 4 as the stream's start and index 5 as the
        // middle of its packed bytes. The last entry cuts off just one byte of the checksum.
        return [0, 8, header, header + 4 + headerLength / 2, stream, stream + 8 + packed / 2, hashes, hashes + 4 + count * 4, end, end + 8, b.Length - 1];
    }

    private (int exit, string error) Verify(byte[] bytes)
    {
        var path = Path.Combine(_folder, "bad" + ReplayFile.Extension);
        File.WriteAllBytes(path, bytes);
        var error = new StringWriter();
        int exit = ReplayVerify.Run(path, TextWriter.Null, error);
        return (exit, error.ToString());
    }

    public static TheoryData<string, string> Cases => new()
    {
        { "empty", "is empty" },
        { "garbage", "not a Bankshot replay" },
        { "newer", "newer Bankshot" },
        { "flipped", "checksum does not match" },
        { "huge", "more than" },
        { "trailing", "after its end" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_file_is_refused_with_one_clear_line_and_exit_2(string kind, string says)
    {
        var b = (byte[])Good.Clone();
        // "newer" overwrites the low byte of the format number at offset 8. "huge" writes FF FF FF
        // 7F over the little-endian header length at offset 10, which then reads as 2147483647.
        byte[] bytes = kind switch
        {
            "empty" => [],
            "garbage" => System.Text.Encoding.UTF8.GetBytes("this is a shopping list, not a match\n"),
            "newer" => Set(b, 8, 2),
            // A byte in the middle of the deflated input stream.
            "flipped" => Flip(b, SectionStarts()[5]),
            // A header that claims two gigabytes.
            "huge" => Set(Set(Set(Set(b, 10, 0xFF), 11, 0xFF), 12, 0xFF), 13, 0x7F),
            "trailing" => [.. b, 0],
            _ => throw new ArgumentException(kind),
        };
        var (exit, error) = Verify(bytes);
        Assert.Equal(ReplayVerify.BadFile, exit);
        Assert.Contains(says, error);
        Assert.Single(error.TrimEnd().Split('\n'));
    }

    [Fact]
    public void A_file_cut_short_in_any_section_is_refused_as_truncated()
    {
        foreach (int at in SectionStarts())
        {
            var (exit, error) = Verify(Good[..at]);
            Assert.Equal(ReplayVerify.BadFile, exit);
            Assert.Matches(at == 0 ? "is empty" : "truncated|not a Bankshot replay", error);
        }
    }

    [Fact]
    public void A_declared_stream_length_beyond_what_deflate_can_make_is_refused_before_anything_is_allocated()
    {
        int stream = SectionStarts()[4];
        var b = (byte[])Good.Clone();
        // The stream section opens with the unpacked length; the packed length four bytes later
        // stays true.
        BitConverter.TryWriteBytes(b.AsSpan(stream), int.MaxValue);
        // The checksum would catch it too; mend it so the length check itself is what speaks.
        BitConverter.TryWriteBytes(b.AsSpan(b.Length - 8), StateHash.Of(b.AsSpan(0, b.Length - 8)));
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(b));
        Assert.Contains("declares", e.Message);
    }

    [Fact]
    public void A_missing_file_is_a_bad_file_too()
    {
        var error = new StringWriter();
        Assert.Equal(ReplayVerify.BadFile, ReplayVerify.Run(Path.Combine(_folder, "nowhere" + ReplayFile.Extension), TextWriter.Null, error));
        Assert.Contains("cannot be read", error.ToString());
    }

    [Fact]
    public void A_named_pipe_or_a_link_to_a_device_is_refused_without_waiting_or_reading_forever()
    {
        if (!OperatingSystem.IsLinux()) return;
        string pipe = Path.Combine(_folder, "pipe" + ReplayFile.Extension);
        using (var mk = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", pipe) { UseShellExecute = false })!)
            mk.WaitForExit();
        string zero = Path.Combine(_folder, "zero" + ReplayFile.Extension);
        File.CreateSymbolicLink(zero, "/dev/zero");
        // Opening a pipe that has no writer can block, and /dev/zero never ends, so the kind of
        // file has to be checked before reading.
        foreach (var path in new[] { pipe, zero })
        {
            var error = new StringWriter();
            Assert.Equal(ReplayVerify.BadFile, ReplayVerify.Run(path, TextWriter.Null, error));
            Assert.Contains("not an ordinary file", error.ToString());
        }
    }

    private static byte[] Set(byte[] b, int at, byte v)
    {
        // Changes the array in place and returns it so that calls can nest; callers must pass a
        // clone, not Good.
        b[at] = v;
        return b;
    }

    private static byte[] Flip(byte[] b, int at)
    {
        b[at] ^= 0x20;
        return b;
    }
}
