using System.Buffers.Binary;
using System.Collections.Immutable;
using System.IO.Hashing;
using System.Text;


namespace Zorvane.Match.Recordings;

/// <summary>
/// One innings as it was played: the rules version it was played under, its seed and mode, what
/// was drawn for it, every command the match took with its frame, and the result. Encoded small
/// (commands as frame gaps and one byte each), versioned, and checked by a CRC-32 of everything
/// before it. Format 3 names the rules (<see cref="MatchRules.Version"/>), the match speed and the
/// service's ticket the innings was played on; format 2 named the rules alone (full speed, no
/// ticket); format 1 named the build that made it, and is read only to be re-run once under the rules.
/// </summary>
public sealed class InningsRecording
{
    /// <summary>The first bytes of every recording.</summary>
    public static ReadOnlySpan<byte> Magic => "ZRVR"u8;

    /// <summary>The format this build writes.</summary>
    public const byte FormatVersion = 3;

    /// <summary>The format that named the rules but neither speed nor ticket: read as full speed, without a ticket.</summary>
    public const byte RulesNamedFormat = 2;

    /// <summary>The format that named the build rather than the rules; still read, to be re-run once.</summary>
    public const byte BuildNamedFormat = 1;

    /// <summary>Longer build versions are refused: no build writes one.</summary>
    private const int MaxBuildVersionBytes = 200;

    /// <summary>The most commands a recording holds (see <see cref="MatchRules.MaxCommands"/>).</summary>
    public const int MaxInputs = MatchRules.MaxCommands;

    /// <summary>Format 1 allowed a command a frame for an hour.</summary>
    private const int MaxBuildNamedInputs = 216_000;

    /// <summary>The rules version it was played under; a recording of format 1 is read as of rules 1.</summary>
    public required int RulesVersion { get; init; }
    /// <summary>The build that made a recording of format 1; null for the later formats, which name only the rules.</summary>
    public string? BuildVersion { get; init; }

    /// <summary>The match speed in percent the innings was played at: 100, or slower in assist mode.</summary>
    public int MatchSpeed { get; init; } = MatchRules.FullSpeed;

    /// <summary>Played in assist mode, slower than full speed: the same rules on slower ticks, never ranked.</summary>
    public bool IsAssisted => MatchSpeed != MatchRules.FullSpeed;

    /// <summary>The leaderboard service's ticket the innings was dealt its seed with; null for one played on a seed of its own.</summary>
    public string? Ticket { get; init; }

    /// <summary>A ticket is the service's short text; longer ones are refused.</summary>
    public const int MaxTicketBytes = 64;

    /// <summary>The largest recording there can be: every number at its longest, every input with the longest gap. No file larger is read as one.</summary>
    public const int MaxBytes = 128 + MaxTicketBytes + MaxBuildVersionBytes + MaxBuildNamedInputs * 6;

    public required ulong Seed { get; init; }
    public required GameMode Mode { get; init; }
    /// <summary>The UTC day of a daily challenge innings; null for any other.</summary>
    public DateOnly? DailyDate { get; init; }
    public InningsDraw Draw { get; init; }
    public ImmutableArray<InningsInput> Inputs { get; init; } = [];
    /// <summary>The innings frame on which the result was settled.</summary>
    public required int EndFrame { get; init; }
    /// <summary>The course of the innings: see <see cref="MatchSimulation.Course"/>.</summary>
    public uint Course { get; init; }
    public required InningsResult Result { get; init; }

    public byte[] Encode()
    {
        var bytes = new List<byte>(64 + Inputs.Length * 2);
        bytes.AddRange(Magic);
        bytes.Add(FormatVersion);
        if (RulesVersion <= 0) throw new InvalidOperationException("a recording names the rules it was played under");
        Varint(bytes, (uint)RulesVersion);
        Varint(bytes, (uint)MatchSpeed);
        byte[] ticket = Encoding.UTF8.GetBytes(Ticket ?? "");
        if (ticket.Length > MaxTicketBytes) throw new InvalidOperationException($"a ticket is at most {MaxTicketBytes} bytes");
        Varint(bytes, (uint)ticket.Length);
        bytes.AddRange(ticket);
        Span<byte> seed = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(seed, Seed);
        bytes.AddRange(seed);
        bytes.Add((byte)Mode);
        Varint(bytes, DailyDate is { } day ? (uint)day.DayNumber + 1 : 0);
        Varint(bytes, (uint)Draw.ChallengeKind);
        Varint(bytes, (uint)Draw.ChallengeGoal);
        bytes.Add(Draw.ChallengeKept ? (byte)1 : (byte)0);
        Varint(bytes, (uint)Draw.Stage);
        Varint(bytes, (uint)Draw.Opponent);
        Varint(bytes, (uint)Draw.Target);
        Varint(bytes, (uint)Result.Runs);
        Varint(bytes, (uint)Result.Balls);
        Varint(bytes, (uint)Result.Fours);
        Varint(bytes, (uint)Result.Sixes);
        Varint(bytes, (uint)Result.Wickets);
        bytes.Add(Result.Won ? (byte)1 : (byte)0);
        Varint(bytes, (uint)EndFrame);
        Span<byte> course = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(course, Course);
        bytes.AddRange(course);
        Varint(bytes, (uint)Inputs.Length);
        int frame = 0;
        foreach (var input in Inputs)
        {
            if (input.Frame < frame || input.Argument > 15) throw new InvalidOperationException("inputs are recorded in frame order, with arguments up to 15");
            Varint(bytes, (uint)(input.Frame - frame));
            bytes.Add((byte)((byte)input.Kind << 4 | input.Argument));
            frame = input.Frame;
        }
        Span<byte> check = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(check, Crc32.HashToUInt32(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bytes)));
        bytes.AddRange(check);
        return bytes.ToArray();
    }

    /// <summary>Reads a recording; throws <see cref="ReplayFormatException"/> saying what is wrong with bytes that are not one.</summary>
    public static InningsRecording Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Magic.Length + 1 || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayFormatException("this is not a Zorvane replay");
        byte format = bytes[Magic.Length];
        if (format is not (FormatVersion or RulesNamedFormat or BuildNamedFormat))
            throw new ReplayFormatException($"this replay is of format version {format}; this build reads versions {BuildNamedFormat} to {FormatVersion}");
        if (bytes.Length < Magic.Length + 1 + 4 || Crc32.HashToUInt32(bytes[..^4]) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]))
            throw new ReplayFormatException("this replay is damaged (its check does not match its contents)");
        var reader = new Reader(bytes[(Magic.Length + 1)..^4]);
        int rules = 1, speed = MatchRules.FullSpeed;
        string? build = null, ticket = null;
        if (format == BuildNamedFormat) build = Encoding.UTF8.GetString(reader.Take(reader.Int(MaxBuildVersionBytes)));
        else if ((rules = reader.Int(1000)) == 0) throw Damaged("its rules version");
        if (format == FormatVersion)
        {
            speed = reader.Int(MatchRules.FullSpeed);
            var ticketBytes = reader.Take(reader.Int(MaxTicketBytes));
            if (ticketBytes.Length > 0) ticket = Encoding.UTF8.GetString(ticketBytes);
        }
        ulong seed = BinaryPrimitives.ReadUInt64LittleEndian(reader.Take(8));
        var mode = (GameMode)reader.Byte();
        if (!Enum.IsDefined(mode)) throw Damaged($"mode {(int)mode}");
        int day = reader.Int(DateOnly.MaxValue.DayNumber + 1);
        int kind = reader.Int(8), goal = reader.Int(1000);
        bool kept = reader.Byte() == 1;
        var draw = new InningsDraw(kind, goal, reader.Int(9), reader.Int(99), reader.Int(10_000), kept);
        var result = new InningsResult(reader.Int(), reader.Int(), reader.Int(), reader.Int(), reader.Int(), reader.Byte() == 1);
        int endFrame = reader.Int();
        uint courseHash = BinaryPrimitives.ReadUInt32LittleEndian(reader.Take(4));
        int count = reader.Int(format == BuildNamedFormat ? MaxBuildNamedInputs : MaxInputs);
        var inputs = ImmutableArray.CreateBuilder<InningsInput>(count);
        // In 64 bits, so no gaps can add up past the counter; an input is recorded on a frame of the innings, up to its end.
        long frame = 0;
        for (int i = 0; i < count; i++)
        {
            frame += reader.Int();
            if (frame > endFrame) throw Damaged($"the frame of input {i + 1}");
            byte code = reader.Byte();
            var input = new InningsInput((int)frame, (InningsInputKind)(code >> 4), (byte)(code & 15));
            if (input.Kind > InningsInputKind.Leave) throw Damaged($"input kind {(int)input.Kind}");
            if (input.Argument > MostArgument(input.Kind, format) || (input.Kind is InningsInputKind.Shot or InningsInputKind.PowerUp && input.Argument == 0))
                throw Damaged($"the argument {input.Argument} of a {input.Kind} input");
            inputs.Add(input);
        }
        if (!reader.AtEnd) throw Damaged("bytes after the inputs");
        return new InningsRecording
        {
            RulesVersion = rules,
            BuildVersion = build,
            MatchSpeed = speed,
            Ticket = ticket,
            Seed = seed,
            Mode = mode,
            DailyDate = day == 0 ? null : DateOnly.FromDayNumber(day - 1),
            Draw = draw,
            Inputs = inputs.MoveToImmutable(),
            EndFrame = endFrame,
            Course = courseHash,
            Result = result,
        };
    }

    /// <summary>What an input of each kind can carry: a block 1 to 4, a power-up 1 to 3, the tutorial's direction or the skip button's 0 or 1.</summary>
    private static int MostArgument(InningsInputKind kind, byte format) => kind switch
    {
        InningsInputKind.Shot => 4,
        InningsInputKind.PowerUp => 3,
        InningsInputKind.Tutorial or InningsInputKind.Start => 1,
        InningsInputKind.Leave when format == BuildNamedFormat => -1,
        _ => 0,
    };

    private static ReplayFormatException Damaged(string what) => new($"this replay is damaged ({what} is out of range)");

    private static void Varint(List<byte> bytes, uint value)
    {
        while (value >= 0x80)
        {
            bytes.Add((byte)(value | 0x80));
            value >>= 7;
        }
        bytes.Add((byte)value);
    }

    private ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> bytes = bytes;
        private int at;

        public readonly bool AtEnd => at == bytes.Length;

        public byte Byte() => at < bytes.Length ? bytes[at++] : throw Damaged("its length");

        public ReadOnlySpan<byte> Take(int count)
        {
            if (bytes.Length - at < count) throw Damaged("its length");
            var span = bytes.Slice(at, count);
            at += count;
            return span;
        }

        /// <summary>A whole number from 0 to <paramref name="max"/>.</summary>
        public int Int(int max = int.MaxValue)
        {
            uint value = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (shift > 28) throw Damaged("a number");
                byte b = Byte();
                value |= (uint)(b & 0x7F) << shift;
                if (b < 0x80) break;
            }
            return value <= (uint)max ? (int)value : throw Damaged("a number");
        }
    }
}
