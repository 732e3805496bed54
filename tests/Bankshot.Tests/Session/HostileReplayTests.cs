using System.Buffers.Binary;
using System.IO.Compression;
using System.Text.Json.Nodes;
using Bankshot.Desktop;
using Bankshot.Game;
using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Session;

/// <summary>
/// Replays a stranger could hand over: every byte in place and the checksum right (it is plain FNV-1a 64, so
/// anyone can make one), the contents hostile. None may crash, freeze or change the game; each is refused in
/// one line as not a sound replay, or plays and diverges.
/// </summary>
public class HostileReplayTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "bankshot-hostile-" + Guid.NewGuid().ToString("N"));
    private static ReplayFile? _good;

    public HostileReplayTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private static ReplayFile Good => _good ??= ReplayRoundTripTests.RecordAfterMenu("2Player", 5, 12);

    /// <summary>The good file's header as JSON, to be edited.</summary>
    private static JsonObject GoodHeader()
    {
        var bytes = Good.ToBytes();
        int n = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(10));
        return JsonNode.Parse(bytes.AsSpan(14, n))!.AsObject();
    }

    /// <summary>A replay file laid out by hand, its checksum made as any stranger could make it.</summary>
    internal static byte[] Build(JsonObject header, byte[] raw, IReadOnlyList<ulong> hashes, ulong endHash) =>
        Build(header.ToJsonString(), raw, hashes, endHash);

    internal static byte[] Build(string header, byte[] raw, IReadOnlyList<ulong> hashes, ulong endHash)
    {
        var json = System.Text.Encoding.UTF8.GetBytes(header);
        using var packed = new MemoryStream();
        using (var z = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("BSREPLAY"u8);
        w.Write((ushort)1);
        w.Write((uint)json.Length);
        w.Write(json);
        w.Write((uint)raw.Length);
        w.Write((uint)packed.Length);
        w.Write(packed.ToArray());
        w.Write((uint)hashes.Count);
        foreach (var h in hashes) w.Write(h);
        w.Write(endHash);
        w.Flush();
        w.Write(Fnv1a(ms.ToArray()));
        return ms.ToArray();
    }

    private static ulong Fnv1a(ReadOnlySpan<byte> bytes)
    {
        ulong h = 14695981039346656037;
        foreach (byte b in bytes) h = (h ^ b) * 1099511628211;
        return h;
    }

    private static byte[] WithHeader(Action<JsonObject> edit)
    {
        var h = GoodHeader();
        edit(h);
        return Build(h, Good.RawStream, Good.SecondHashes, Good.EndHash);
    }

    private static JsonArray Maps(params string[] names)
    {
        var text = File.ReadAllText(Path.Combine(LevelCatalog.BuiltInFolder, "Level2.txt"));
        var a = new JsonArray();
        foreach (var n in names) a.Add(new JsonObject { ["scene"] = n, ["map"] = text });
        return a;
    }

    /// <summary>A thousand entries of the longest repeat a stream may hold: 2^31 − 1 ticks each, in 550 bytes or so.</summary>
    private static byte[] RepeatBomb()
    {
        var raw = new List<byte>();
        for (int i = 0; i < 1000; i++)
        {
            raw.AddRange([0xFF, 0xFF, 0xFF, 0xFF, 0x07]); // 2^31 − 1
            raw.Add(1);
            raw.AddRange(BitConverter.GetBytes(i % 2 == 0 ? 0.5f : -0.5f));
            raw.AddRange(BitConverter.GetBytes(0f));
            raw.Add(0);
        }
        raw.Add(0);
        raw.Add(0xFF);
        return raw.ToArray();
    }

    public static TheoryData<string, string> Cases => new()
    {
        { "a setting with an empty key", "empty key" },
        { "a setting longer than any", "more than the 4096" },
        { "a setting given twice", "given twice" },
        { "a map with no name", "a map named ''" },
        { "a map named 2Player", "not a player's map name" },
        { "a map named MobilMenu", "not a player's map name" },
        { "a map named as a built-in level", "not a player's map name" },
        { "a map outside the folder", "not a plain file name" },
        { "two maps of one name", "two maps named" },
        { "a clock that is not a number", "clock" },
        { "a clock owing a day of physics", "clock" },
        { "repeats of 2^31 - 1 ticks", "more than the" },
        { "a deflate bomb", "ticks can need" },
    };

    private static byte[] Hostile(string kind) => kind switch
    {
        "a setting with an empty key" => WithHeader(h => h["settings"]!.AsObject()[""] = "a"),
        "a setting longer than any" => WithHeader(h => h["settings"]!.AsObject()["p1_color"] = new string('A', 5000)),
        // JSON allows a key twice; the store would keep only one of them.
        "a setting given twice" => Build(GoodHeaderWithTwice(), Good.RawStream, Good.SecondHashes, Good.EndHash),
        "a map with no name" => WithHeader(h => h["levels"] = Maps("")),
        "a map named 2Player" => WithHeader(h => h["levels"] = Maps("2Player")),
        "a map named MobilMenu" => WithHeader(h => h["levels"] = Maps("MobilMenu")),
        "a map named as a built-in level" => WithHeader(h => h["levels"] = Maps("Level3")),
        "a map outside the folder" => WithHeader(h => h["levels"] = Maps("Level:../../settings.json")),
        "two maps of one name" => WithHeader(h => h["levels"] = Maps("Level:mine.txt", "Level:mine.txt")),
        "a clock that is not a number" => WithHeader(h => h["clock"]!.AsObject()["scale"] = "7fc00000"),
        "a clock owing a day of physics" => WithHeader(h => h["clock"]!.AsObject()["physics_owed"] = BitConverter.DoubleToUInt64Bits(86400).ToString("x")),
        "repeats of 2^31 - 1 ticks" => Build(GoodHeader(), RepeatBomb(), Good.SecondHashes, Good.EndHash),
        // The most any stream may inflate to, of nothing, in a few hundred kilobytes, for a twelve-second match.
        "a deflate bomb" => Build(GoodHeader(), new byte[InputStreamFormat.MaxRawBytes], Good.SecondHashes, Good.EndHash),
        _ => throw new ArgumentException(kind),
    };

    private static string GoodHeaderWithTwice() =>
        GoodHeader().ToJsonString().Replace("\"settings\":{", "\"settings\":{\"dif\":\"True\",\"dif\":\"False\",", StringComparison.Ordinal);

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_file_with_a_good_checksum_is_not_a_sound_replay_said_in_one_line(string kind, string says)
    {
        var path = Path.Combine(_folder, "hostile" + ReplayFile.Extension);
        File.WriteAllBytes(path, Hostile(kind));
        // A copy of each file for trying them in the window and against other builds.
        if (Environment.GetEnvironmentVariable("BANKSHOT_HOSTILE_REPLAYS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, kind.Replace(' ', '-').Replace('^', '_') + ReplayFile.Extension), overwrite: true);
        }
        var error = new StringWriter();
        int exit = ReplayVerify.Run(path, TextWriter.Null, error);
        Assert.Equal(ReplayVerify.BadFile, exit);
        Assert.Contains("is not a sound replay", error.ToString());
        Assert.Contains(says, error.ToString());
        Assert.Single(error.ToString().TrimEnd().Split('\n'));
        // The window's own way in says the same, before anything reaches a store or the scene registry.
        Assert.Throws<ReplayFormatException>(() => ReplayVerify.Open(path));
    }

    [Fact]
    public void The_replays_card_lists_a_file_from_its_header_alone_and_its_inputs_are_read_only_to_watch()
    {
        var lib = new ReplayLibrary(_folder);
        Directory.CreateDirectory(lib.Folder);
        File.WriteAllBytes(Path.Combine(lib.Folder, "bomb" + ReplayFile.Extension), Hostile("repeats of 2^31 - 1 ticks"));
        File.WriteAllBytes(Path.Combine(lib.Folder, "named" + ReplayFile.Extension), Hostile("a map named 2Player"));
        var list = lib.List();
        var bomb = Assert.Single(list, e => e.Name.StartsWith("bomb", StringComparison.Ordinal));
        Assert.Equal(Good.Header.Ticks, bomb.Header!.Ticks);
        var named = Assert.Single(list, e => e.Name.StartsWith("named", StringComparison.Ordinal));
        Assert.Null(named.Header);
        Assert.Contains("not a player's map name", named.Problem);
    }

    [Fact]
    public void Verify_stops_at_the_first_hash_that_does_not_match()
    {
        var hashes = Good.SecondHashes.ToArray();
        hashes[0] ^= 1;
        var path = Path.Combine(_folder, "diverged" + ReplayFile.Extension);
        File.WriteAllBytes(path, Build(GoodHeader(), Good.RawStream, hashes, Good.EndHash));
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(ReplayVerify.Diverged, ReplayVerify.Run(path, output, error));
        Assert.Contains("diverged at second 1", error.ToString());
        // Played no further than the second after it: the frames the summary counts.
        var summary = System.Text.Json.JsonDocument.Parse(output.ToString().TrimEnd().Split('\n')[^1]).RootElement;
        Assert.True(summary.GetProperty("frames").GetInt32() <= 2 * ReplayFile.TicksPerHash, output.ToString());
    }

    [Fact]
    public void A_replays_own_maps_leave_with_it()
    {
        var h = GoodHeader();
        h["levels"] = Maps("Level:carried-" + Guid.NewGuid().ToString("N") + ".txt");
        string name = h["levels"]![0]!["scene"]!.GetValue<string>();
        var file = ReplayFile.Parse(Build(h, Good.RawStream, Good.SecondHashes, Good.EndHash));
        // The carried map joins the draw, so this match may go another way; what counts is what is left after.
        ReplayVerify.Verify(file, TextWriter.Null, TextWriter.Null);
        // The game plays on in an engine of its own: the carried map is nowhere in it.
        var game = new Engine(new EngineOptions { Seed = 1, LogToStderr = false });
        using (game.Enter())
        {
            Assert.False(SceneManager.IsRegistered(name));
            Assert.Null(LevelCatalog.For(game).Find(name));
            Assert.True(SceneManager.IsRegistered("2Player"));
        }
    }
}
