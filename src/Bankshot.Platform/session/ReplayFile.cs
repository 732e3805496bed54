using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Bankshot.Platform;

/// <summary>
/// A recorded match: its header, the input of every tick and a state hash every second plus one at the end.
///
/// The `.bankshot-replay` layout, all numbers little-endian:
/// <code>
/// "BSREPLAY"           8 bytes, the file's mark
/// u16 format           the layout's version (1)
/// u32 n, n bytes       the header, UTF-8 JSON (at most 4 MiB: it carries the player's own maps)
/// u32 raw, u32 c, c    the input stream: its inflated length, its deflated length, the deflated bytes
/// u32 h, h × u64       the state hash after each whole second (tick 60, 120, …)
/// u64                  the state hash after the last tick
/// u64                  FNV-1a 64 of every byte before it
/// </code>
/// </summary>
public sealed class ReplayFile
{
    public const string Extension = ".bankshot-replay";
    public const ushort FormatVersion = 1;
    public const int TicksPerHash = 60;
    public const int MaxHeaderBytes = 4 << 20;
    /// <summary>Largest file a reader opens at all (a day of play is far smaller).</summary>
    public const long MaxFileBytes = 128L << 20;
    private static readonly byte[] Mark = "BSREPLAY"u8.ToArray();
    /// <summary>A replay's maps are named as players' maps are: this, then the map's file name.</summary>
    public const string MapScenePrefix = "Level:";
    /// <summary>Longest map text a replay carries: a map file larger than the map check allows is never played.</summary>
    public const int MaxMapChars = 64 * 1024;
    /// <summary>Longest match a file can describe: one state hash per second, and no file holds more hashes than this.</summary>
    public const long MaxTicks = (MaxFileBytes / 8 + 1) * TicksPerHash;

    public ReplayFile(ReplayHeader header, byte[] rawStream, IReadOnlyList<ulong> secondHashes, ulong endHash)
    {
        Header = header ?? throw new ArgumentNullException(nameof(header));
        RawStream = rawStream ?? throw new ArgumentNullException(nameof(rawStream));
        SecondHashes = secondHashes ?? throw new ArgumentNullException(nameof(secondHashes));
        EndHash = endHash;
    }

    public ReplayHeader Header { get; }
    /// <summary>The uncompressed input stream: element 0 is the input of the tick before the match, then one per tick.</summary>
    public byte[] RawStream { get; }
    public IReadOnlyList<ulong> SecondHashes { get; }
    public ulong EndHash { get; }

    public byte[] ToBytes()
    {
        var w = new ByteWriter();
        w.Bytes(Mark);
        w.U16(FormatVersion);
        var json = HeaderJson(Header);
        w.U32((uint)json.Length);
        w.Bytes(json);
        var packed = InputStreamFormat.Compress(RawStream);
        w.U32((uint)RawStream.Length);
        w.U32((uint)packed.Length);
        w.Bytes(packed);
        w.U32((uint)SecondHashes.Count);
        foreach (var h in SecondHashes) w.U64(h);
        w.U64(EndHash);
        w.U64(StateHash.Of(w.Written));
        return w.ToArray();
    }

    /// <summary>Reads a file; anything that is not a sound replay of this format is a <see cref="ReplayFormatException"/>.</summary>
    public static ReplayFile Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            // Read as any file a player may hand us: a named pipe or a link to a device would otherwise hang the
            // viewer or read without end, and the read is bounded whatever size the file claims.
            bytes = SmallFile.Read(path, MaxFileBytes, out var problem)
                ?? throw new ReplayFormatException("it cannot be read: " + (problem ?? "no reason given"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"it cannot be read ({e.Message})");
        }
        return Parse(bytes);
    }

    public static ReplayFile Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) throw new ReplayFormatException("the file is empty");
        var r = new ByteReader(bytes, "file");
        if (bytes.Length < Mark.Length || !bytes[..Mark.Length].SequenceEqual(Mark))
            throw new ReplayFormatException("not a Bankshot replay");
        r.Take(Mark.Length);
        ushort format = r.U16();
        if (format > FormatVersion) throw new ReplayFormatException($"it was made by a newer Bankshot (replay format {format}; this one reads up to {FormatVersion})");
        if (format == 0) throw new ReplayFormatException("not a Bankshot replay (format 0)");

        uint headerLength = SectionLength(ref r, "header", MaxHeaderBytes);
        var headerBytes = Section(ref r, headerLength, "header");
        uint rawLength = r.Remaining >= 4 ? r.U32() : throw new ReplayFormatException("truncated before the input stream");
        uint packedLength = SectionLength(ref r, "input stream", MaxFileBytes);
        var packed = Section(ref r, packedLength, "input stream");
        uint hashCount = SectionLength(ref r, "state hashes", MaxFileBytes / 8);
        var hashBytes = Section(ref r, hashCount * 8u, "state hashes");
        if (r.Remaining < 8) throw new ReplayFormatException("truncated in the end hash");
        ulong endHash = r.U64();
        int checkedLength = r.Position;
        if (r.Remaining < 8) throw new ReplayFormatException("truncated in the checksum");
        ulong sum = r.U64();
        if (!r.AtEnd) throw new ReplayFormatException("it has bytes after its end");
        if (StateHash.Of(bytes[..checkedLength]) != sum) throw new ReplayFormatException("it is damaged: its checksum does not match");

        // Everything the header says is checked before the stream is inflated or counted, and the stream may
        // cost no more than the header's own tick count can need.
        var header = ParseHeader(headerBytes);
        if (hashCount != header.Ticks / TicksPerHash) throw new ReplayFormatException($"it holds {hashCount} state hashes for {header.Ticks} ticks");
        long mostRaw = InputStreamFormat.MaxRawBytesFor(header.Ticks);
        if (rawLength > mostRaw)
            throw new ReplayFormatException($"it declares an input stream of {rawLength} bytes, more than its {header.Ticks} ticks can need ({mostRaw})");
        var raw = InputStreamReader.InflateCounted(packed, rawLength, header.Ticks + 1, out long inputs);
        long ticks = inputs - 1; // element 0 is the tick before the match
        if (ticks != header.Ticks) throw new ReplayFormatException($"input stream holds {Math.Max(0, ticks)} ticks, the header says {header.Ticks}");
        var hashes = new ulong[hashCount];
        var hr = new ByteReader(hashBytes, "state hashes");
        for (int i = 0; i < hashes.Length; i++) hashes[i] = hr.U64();
        return new ReplayFile(header, raw, hashes, endHash);
    }

    /// <summary>
    /// Reads only the header of a file (what the REPLAYS card lists): the file's own size bounds what is read,
    /// and the inputs are neither inflated nor counted. The whole file is checked when it is watched.
    /// </summary>
    public static ReplayHeader ReadHeader(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] start;
        try
        {
            start = SmallFile.ReadStart(path, MaxFileBytes, Mark.Length + 2 + 4 + MaxHeaderBytes, out var problem)
                ?? throw new ReplayFormatException("it cannot be read: " + (problem ?? "no reason given"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"it cannot be read ({e.Message})");
        }
        var r = new ByteReader(start, "file");
        if (start.Length < Mark.Length || !start.AsSpan(0, Mark.Length).SequenceEqual(Mark)) throw new ReplayFormatException("not a Bankshot replay");
        r.Take(Mark.Length);
        if (r.Remaining < 2) throw new ReplayFormatException("truncated before the header");
        ushort format = r.U16();
        if (format > FormatVersion) throw new ReplayFormatException($"it was made by a newer Bankshot (replay format {format}; this one reads up to {FormatVersion})");
        if (format == 0) throw new ReplayFormatException("not a Bankshot replay (format 0)");
        uint headerLength = SectionLength(ref r, "header", MaxHeaderBytes);
        return ParseHeader(Section(ref r, headerLength, "header"));
    }

    private static uint SectionLength(ref ByteReader r, string what, long max)
    {
        if (r.Remaining < 4) throw new ReplayFormatException($"truncated before the {what}");
        uint n = r.U32();
        if (n > max) throw new ReplayFormatException(what == "state hashes"
            ? $"it declares {n} state hashes, more than any replay holds"
            : $"it declares {Article(what)} {what} of {n} bytes, more than any replay holds");
        return n;
    }

    private static string Article(string what) => "aeiou".Contains(what[0], StringComparison.Ordinal) ? "an" : "a";

    private static ReadOnlySpan<byte> Section(ref ByteReader r, uint length, string what)
    {
        if (length > r.Remaining) throw new ReplayFormatException($"truncated in the {what} ({length} bytes declared, {r.Remaining} left)");
        return r.Take((int)length);
    }

    // ---------------------------------------------------------------- the header as JSON

    private static byte[] HeaderJson(ReplayHeader h)
    {
        using var ms = new MemoryStream();
        using (var j = new Utf8JsonWriter(ms))
        {
            j.WriteStartObject();
            j.WriteString("game_version", h.GameVersion);
            j.WriteString("scene", h.Scene);
            j.WriteNumber("seed", h.Seed);
            j.WriteString("random", Hex(h.RandomState));
            j.WriteString("date", h.Date);
            j.WriteNumber("ticks", h.Ticks);
            j.WriteBoolean("finished", h.Finished);
            j.WriteBoolean("hard", h.Hard);
            j.WriteBoolean("built_between_ticks", h.BuiltBetweenTicks);
            j.WriteString("p1_colour", h.Player1Colour);
            j.WriteString("p2_colour", h.Player2Colour);
            j.WriteStartArray("wins");
            foreach (var w in h.Wins) j.WriteNumberValue(w);
            j.WriteEndArray();
            if (h.Winner is int winner) j.WriteNumber("winner", winner);
            else j.WriteNull("winner");
            j.WriteNumber("kills", h.Kills);
            j.WriteStartArray("round_starts");
            foreach (var s in h.RoundStarts) j.WriteNumberValue(Math.Round(s, 3));
            j.WriteEndArray();
            j.WriteStartArray("pauses");
            foreach (var p in h.Pauses)
            {
                j.WriteStartArray();
                j.WriteNumberValue(p.StartTick);
                j.WriteNumberValue(p.Ticks);
                j.WriteEndArray();
            }
            j.WriteEndArray();
            j.WriteStartObject("settings");
            foreach (var kv in h.Settings.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                if (kv.Value is int i) j.WriteNumber(kv.Key, i);
                else j.WriteString(kv.Key, kv.Value?.ToString() ?? "");
            }
            j.WriteEndObject();
            j.WriteStartArray("levels");
            foreach (var level in h.Levels)
            {
                j.WriteStartObject();
                j.WriteString("scene", level.Scene);
                if (level.Text != null) j.WriteString("map", level.Text);
                else j.WriteBoolean("survival", level.Survival);
                j.WriteEndObject();
            }
            j.WriteEndArray();
            // The clock goes in by its bits: a decimal round trip could move a physics step by a tick.
            j.WriteStartObject("clock");
            j.WriteString("now", Hex(BitConverter.DoubleToUInt64Bits(h.Clock.Now)));
            j.WriteString("unscaled_now", Hex(BitConverter.DoubleToUInt64Bits(h.Clock.UnscaledNow)));
            j.WriteNumber("frame", h.Clock.FrameCount);
            j.WriteString("frame_dt", Hex(BitConverter.SingleToUInt32Bits(h.Clock.FrameDeltaTime)));
            j.WriteString("unscaled_dt", Hex(BitConverter.SingleToUInt32Bits(h.Clock.UnscaledDeltaTime)));
            j.WriteString("scale", Hex(BitConverter.SingleToUInt32Bits(h.Clock.Scale)));
            j.WriteString("physics_owed", Hex(BitConverter.DoubleToUInt64Bits(h.Clock.PhysicsAccumulator)));
            j.WriteEndObject();
            j.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static string Hex(ulong v) => v.ToString("x", CultureInfo.InvariantCulture);

    private static ReplayHeader ParseHeader(ReadOnlySpan<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 5 });
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) throw new ReplayFormatException("garbled header (not an object)");
            var settings = new SortedDictionary<string, object>(StringComparer.Ordinal);
            // Every value is checked here, before it can reach a settings store or the scene registry: a value the
            // game would refuse makes the file unsound, said in one line, rather than a crash later.
            foreach (var p in Get(o, "settings", JsonValueKind.Object).EnumerateObject())
            {
                object value = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Number => p.Value.GetInt32(),
                    _ => throw new ReplayFormatException("garbled header (a setting that is neither text nor a number)"),
                };
                if (SettingsStore.EntryProblem(p.Name, value) is { } bad) throw new ReplayFormatException($"garbled header ({bad})");
                if (settings.ContainsKey(p.Name)) throw new ReplayFormatException($"garbled header (setting '{Shown(p.Name)}' given twice)");
                settings[p.Name] = value;
            }
            var levels = new List<ReplayLevel>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var l in Get(o, "levels", JsonValueKind.Array).EnumerateArray())
            {
                if (l.ValueKind != JsonValueKind.Object) throw new ReplayFormatException("garbled header (a map that is not an object)");
                // A map the match played carries its text; one it only counted in the draw, its survival mark.
                var level = l.TryGetProperty("map", out _) ? new ReplayLevel(Text(l, "scene"), Text(l, "map"))
                    : l.TryGetProperty("survival", out _) ? new ReplayLevel(Text(l, "scene"), null, Flag(l, "survival"))
                    : throw new ReplayFormatException("garbled header (a map with neither its text nor its survival mark)");
                if (MapNameProblem(level.Scene) is { } badName) throw new ReplayFormatException($"garbled header ({badName})");
                if (!names.Add(level.Scene)) throw new ReplayFormatException($"garbled header (two maps named '{Shown(level.Scene)}')");
                if (level.Text?.Length > MaxMapChars) throw new ReplayFormatException($"garbled header (map '{Shown(level.Scene)}' is {level.Text!.Length} characters long, more than any arena map)");
                levels.Add(level);
            }
            var clock = Get(o, "clock", JsonValueKind.Object);
            long ticks = Get(o, "ticks", JsonValueKind.Number).GetInt64();
            if (ticks < 0) throw new ReplayFormatException("garbled header (negative length)");
            if (ticks > MaxTicks) throw new ReplayFormatException($"garbled header ({ticks} ticks, longer than any replay holds)");
            var winner = o.TryGetProperty("winner", out var wv) && wv.ValueKind == JsonValueKind.Number ? wv.GetInt32() : (int?)null;
            return new ReplayHeader
            {
                GameVersion = Text(o, "game_version"),
                Scene = Text(o, "scene"),
                Seed = Get(o, "seed", JsonValueKind.Number).GetInt32(),
                RandomState = HexOf(o, "random"),
                Date = Text(o, "date"),
                Ticks = ticks,
                Finished = Flag(o, "finished"),
                Hard = Flag(o, "hard"),
                BuiltBetweenTicks = Flag(o, "built_between_ticks"),
                Player1Colour = Text(o, "p1_colour"),
                Player2Colour = Text(o, "p2_colour"),
                Wins = Get(o, "wins", JsonValueKind.Array).EnumerateArray().Select(e => e.GetInt32()).ToArray(),
                Winner = winner,
                Kills = Get(o, "kills", JsonValueKind.Number).GetInt32(),
                RoundStarts = Get(o, "round_starts", JsonValueKind.Array).EnumerateArray().Select(e => e.GetDouble()).ToArray(),
                Pauses = PausesOf(o, ticks),
                Settings = settings,
                Levels = levels,
                Clock = CheckedClock(new ClockSnapshot(
                    BitConverter.UInt64BitsToDouble(HexOf(clock, "now")),
                    BitConverter.UInt64BitsToDouble(HexOf(clock, "unscaled_now")),
                    Get(clock, "frame", JsonValueKind.Number).GetInt64(),
                    BitConverter.UInt32BitsToSingle((uint)HexOf(clock, "frame_dt")),
                    BitConverter.UInt32BitsToSingle((uint)HexOf(clock, "unscaled_dt")),
                    BitConverter.UInt32BitsToSingle((uint)HexOf(clock, "scale")),
                    BitConverter.UInt64BitsToDouble(HexOf(clock, "physics_owed")))),
            };
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            throw new ReplayFormatException("garbled header (" + FirstLine(e.Message) + ")");
        }
    }

    /// <summary>
    /// The paused stretches, each [first tick, ticks]: in order, apart, and inside the match. Replays made before
    /// pauses were marked have none.
    /// </summary>
    private static ReplayPause[] PausesOf(JsonElement o, long ticks)
    {
        if (!o.TryGetProperty("pauses", out _)) return Array.Empty<ReplayPause>();
        var list = new List<ReplayPause>();
        long end = 0;
        foreach (var e in Get(o, "pauses", JsonValueKind.Array).EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw new ReplayFormatException("garbled header (a pause that is not [first tick, ticks])");
            long start = e[0].GetInt64(), length = e[1].GetInt64();
            if (start < end || length <= 0 || length > ticks - start)
                throw new ReplayFormatException("garbled header (a pause out of order or outside the match)");
            list.Add(new ReplayPause(start, length));
            end = start + length;
        }
        return list.ToArray();
    }

    /// <summary>
    /// A clock the engine can run from: finite times that do not run backwards, a frame step of at most a
    /// second, a time scale the game could have set and less than one physics step still owed.
    /// </summary>
    private static ClockSnapshot CheckedClock(ClockSnapshot c)
    {
        static bool Time(double v) => double.IsFinite(v) && v >= 0 && v < 1e12;
        static bool Step(float v) => float.IsFinite(v) && v >= 0 && v <= 1;
        if (!Time(c.Now) || !Time(c.UnscaledNow) || c.FrameCount < 0 || !Step(c.FrameDeltaTime) || !Step(c.UnscaledDeltaTime)
            || !float.IsFinite(c.Scale) || c.Scale < 0 || c.Scale > 100 || !double.IsFinite(c.PhysicsAccumulator) || c.PhysicsAccumulator < 0 || c.PhysicsAccumulator > 1)
            throw new ReplayFormatException("garbled header (a clock the game could not have had)");
        return c;
    }

    /// <summary>
    /// Why a name cannot be one of a replay's maps, or null. A replay's maps are players' maps, named
    /// "Level:" and a plain file name, so one can never stand for a scene of the game's own ("2Player",
    /// "MobilMenu", "Level3", a generated maze).
    /// </summary>
    public static string? MapNameProblem(string scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.StartsWith(MapScenePrefix, StringComparison.Ordinal) || scene.Length == MapScenePrefix.Length)
            return $"a map named '{Shown(scene)}', not a player's map name";
        var file = scene.AsSpan(MapScenePrefix.Length);
        if (file.Length > 255 || file is "." or ".." || file.IndexOfAny('/', '\\') >= 0)
            return $"a map named '{Shown(scene)}', not a plain file name";
        foreach (char ch in file)
            if (char.IsControl(ch) || char.IsSurrogate(ch)) return $"a map named '{Shown(scene)}', not a plain file name";
        return null;
    }

    private static string Shown(string s) => SettingsStore.Shown(s);

    private static string FirstLine(string s)
    {
        int i = s.IndexOfAny(['\r', '\n']);
        return i < 0 ? s : s[..i];
    }

    private static JsonElement Get(JsonElement o, string name, JsonValueKind kind)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != kind) throw new ReplayFormatException($"garbled header (no '{name}')");
        return v;
    }

    private static string Text(JsonElement o, string name) => Get(o, name, JsonValueKind.String).GetString()!;

    private static bool Flag(JsonElement o, string name) => o.TryGetProperty(name, out var v) && v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new ReplayFormatException($"garbled header ('{name}' is not true or false)"),
    };

    private static ulong HexOf(JsonElement o, string name)
    {
        var s = Text(o, name);
        if (s.Length > 16 || !ulong.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            throw new ReplayFormatException($"garbled header ('{name}')");
        return v;
    }

    /// <summary>Writes the file atomically: a temporary file beside it, flushed, then moved over the name.</summary>
    /// <remarks>
    /// A file the reader would refuse (a header past its limit, say) is never written: that is a
    /// <see cref="ReplayFormatException"/> saying why, and nothing changes on disk.
    /// </remarks>
    public void Save(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var bytes = ToBytes();
        try
        {
            Parse(bytes);
        }
        catch (ReplayFormatException e)
        {
            throw new ReplayFormatException("it would not read back, so it is not saved: " + e.Message);
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp");
        try
        {
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

}
