/*
 * Records a real headless innings and feeds it, whole or altered, to the --verify-replay and
 * --replay commands. Recorded plays the bot's innings and returns the bytes, the tests decode and
 * rebuild them with chosen changes, and Verify writes the result to disk and collects the exit
 * code, output and errors. The codes expected are 0 for a reproduced result, 1 for a result that
 * differs and 2 for a recording refused without a result line. All the files live in one temporary
 * folder for each test, deleted on disposal.
 */
using Zorvane.Desktop;
using Zorvane.Game.Replays;
using Zorvane.Match.Recordings;

namespace Zorvane.HostTests;

public sealed class ReplayCommandTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("zorvane-replay-");

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>
    /// Within this class the name hides System.IO.File, which is why the file calls below are
    /// written out in full.
    /// </summary>
    private string File(string name) => Path.Combine(dir.FullName, name);

    /// <summary>A headless Challenges innings under the bot, recorded with --record; at the match speed a settings.json gives, when it does.</summary>
    private byte[] Recorded(string? settings = null)
    {
        // The settings must be in the data folder before the run, which is given that same folder
        // through --data-dir.
        if (settings is not null)
        {
            Directory.CreateDirectory(File("data"));
            System.IO.File.WriteAllText(Path.Combine(File("data"), "settings.json"), settings);
        }
        var errors = new StringWriter();
        // The fixed seed and the bot let tests that call this without settings start from the same
        // innings.
        int code = Program.Run(["--headless", "--scene", "04_InGameScreen", "--mode", "2", "--seed", "3", "--autoplay", "--frames", "1500",
            "--data-dir", File("data"), "--record", File("innings.zrv")], errors);
        Assert.True(code == 0, errors.ToString());
        return System.IO.File.ReadAllBytes(File("innings.zrv"));
    }

    /// <summary>
    /// Overwrites check.zrv on each call, so one test can verify several recordings in turn. Output
    /// and errors are kept apart because a refusal must leave the output empty.
    /// </summary>
    private (int Code, string Output, string Errors) Verify(byte[] bytes)
    {
        System.IO.File.WriteAllBytes(File("check.zrv"), bytes);
        var output = new StringWriter();
        var errors = new StringWriter();
        // The tuple's elements are evaluated from left to right, so the command has finished
        // before either writer is read. Moving Run out of first place would return empty texts.
        return (Program.Run(["--verify-replay", File("check.zrv")], errors, output), output.ToString(), errors.ToString());
    }

    /// <summary>
    /// The first string is both the title of the case and the key of the two switches in the test.
    /// A key that neither switch knows would leave the recording honest, and the test would fail
    /// because it verifies.
    /// </summary>
    public static TheoryData<string, string> Hostile() => new()
    {
        { "a x6 catch before every shot", "PowerUp command of frame" },
        { "a pause after the end", "comes after the innings ended" },
        { "the end a frame early", "had not ended by frame" },
        { "an end frame of 2^31 - 1", "an innings ends within 216000 frames" },
    };

    /// <summary>A recording edited as a cheater would: each is refused, saying why, and a poison one before anything is run.</summary>
    [Theory, MemberData(nameof(Hostile))]
    public void Verify_replay_refuses_a_hostile_recording_with_its_reason(string how, string reason)
    {
        var honest = InningsRecording.Decode(Recorded());
        // The first case puts a PowerUp in front of each Shot, at the shot's own frame. The end a
        // frame early has no arm here, because it changes only EndFrame below.
        var inputs = how switch
        {
            "a x6 catch before every shot" => [.. honest.Inputs.SelectMany(i => i.Kind == InningsInputKind.Shot ? [i with { Kind = InningsInputKind.PowerUp, Argument = 1 }, i] : new[] { i })],
            "a pause after the end" => honest.Inputs.Add(new InningsInput(honest.EndFrame + 30, InningsInputKind.Pause, 0)),
            "an end frame of 2^31 - 1" => [new InningsInput(1, InningsInputKind.Start, 0), new InningsInput(2, InningsInputKind.Pause, 0)],
            _ => honest.Inputs,
        };
        // For the pause after the end, EndFrame moves by the same 30 frames as the added input, so
        // the recording agrees with itself and only running it shows that the innings ended
        // sooner. For the poison one, int.MaxValue is 2147483647, far over the 216000 frames
        // allowed.
        var hostile = new InningsRecording
        {
            RulesVersion = honest.RulesVersion,
            Seed = honest.Seed,
            Mode = honest.Mode,
            Draw = honest.Draw,
            Inputs = inputs,
            EndFrame = how switch { "the end a frame early" => honest.EndFrame - 1, "a pause after the end" => honest.EndFrame + 30, "an end frame of 2^31 - 1" => int.MaxValue, _ => honest.EndFrame },
            Course = honest.Course,
            Result = honest.Result,
        };
        // Encoding anew gives the edited recording a check that fits, so it is refused for what it
        // says and not as damaged.
        var (code, _, errors) = Verify(hostile.Encode());
        Assert.NotEqual(0, code);
        Assert.Contains(reason, errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Verify_replay_re_runs_an_assisted_innings_at_the_speed_it_was_played_at()
    {
        var bytes = Recorded("""{"match_speed": 70}""");
        // The speed must be in the bytes themselves: Verify passes no data folder, so the command
        // is not pointed at the settings.json that set it.
        Assert.Equal(70, InningsRecording.Decode(bytes).MatchSpeed);
        var (code, output, errors) = Verify(bytes);
        Assert.True(code == 0, output + errors);
    }

    [Fact]
    public void Verify_replay_says_whether_a_recording_reproduces_its_result_and_refuses_what_is_no_recording()
    {
        var bytes = Recorded();
        var recording = InningsRecording.Decode(bytes);
        var r = recording.Result;

        var (code, output, _) = Verify(bytes);
        Assert.Equal(0, code);
        Assert.Equal($"replay: runs={r.Runs} balls={r.Balls} fours={r.Fours} sixes={r.Sixes} matches=true", output.Trim());

        // Claims one six more than was hit. Runs and Sixes rise together, so the claimed score is
        // consistent in itself and only playing the inputs again can disprove it.
        var claimed = new InningsRecording
        {
            RulesVersion = recording.RulesVersion,
            Seed = recording.Seed,
            Mode = recording.Mode,
            Draw = recording.Draw,
            Inputs = recording.Inputs,
            EndFrame = recording.EndFrame,
            Course = recording.Course,
            Result = r with { Runs = r.Runs + 6, Sixes = r.Sixes + 1 },
        };
        (code, output, var errors) = Verify(claimed.Encode());
        Assert.Equal(1, code);
        // The line gives the score that the re-run reached, not the one claimed: with 6 added to
        // the claim, runs is still r.Runs.
        Assert.Equal($"replay: runs={r.Runs} balls={r.Balls} fours={r.Fours} sixes={r.Sixes} matches=false", output.Trim());
        Assert.Contains("not the", errors, StringComparison.Ordinal);

        // Flips one bit in the middle and leaves the check at the end as it was. The array is
        // cloned because the cases below still need the bytes intact.
        var damaged = (byte[])bytes.Clone();
        damaged[damaged.Length / 2] ^= 0x10;
        var otherRules = new InningsRecording
        {
            RulesVersion = 99,
            Seed = recording.Seed,
            Mode = recording.Mode,
            Inputs = recording.Inputs,
            EndFrame = recording.EndFrame,
            Result = r,
        };
        // A shot at a block the board does not have, checked as a recording should be.
        var noSuchBlock = new InningsRecording
        {
            RulesVersion = recording.RulesVersion,
            Seed = recording.Seed,
            Mode = recording.Mode,
            Draw = recording.Draw,
            Inputs = recording.Inputs.Add(new InningsInput(recording.EndFrame - 1, InningsInputKind.Shot, 9)),
            EndFrame = recording.EndFrame,
            Course = recording.Course,
            Result = r,
        };
        // Byte 4 holds the format version. The check is not made to fit again, yet the refusal
        // must name the version, so the version has to be judged before the check.
        var newerFormat = (byte[])bytes.Clone();
        newerFormat[4] = 9;
        // The inputs at frames 10 and 11 make the last gap 1, which fits the single byte
        // WithLastGap needs. Replaced by 2147483647, it puts the second input at 10 + 2147483647,
        // past what an int can hold.
        var gapPastTheCounter = WithLastGap(new InningsRecording
        {
            RulesVersion = recording.RulesVersion,
            Seed = recording.Seed,
            Mode = recording.Mode,
            Inputs = [new InningsInput(10, InningsInputKind.Start, 0), new InningsInput(11, InningsInputKind.Shot, 1)],
            EndFrame = 600,
            Result = r,
        }, int.MaxValue);
        // Each of these must give code 2 and no result line, with its own reason. The shortened
        // one loses the four bytes of the check and three more before it.
        foreach (var (refused, said) in new[]
        {
            ("a preferences file, not a replay"u8.ToArray(), "not a Zorvane replay"),
            (damaged, "damaged"),
            (bytes[..^7], "damaged"),
            (newerFormat, "format version 9"),
            (noSuchBlock.Encode(), "the argument 9 of a Shot input"),
            (gapPastTheCounter, "the frame of input 2 is out of range"),
            (otherRules.Encode(), "played under rules version 99"),
        })
        {
            (code, output, errors) = Verify(refused);
            Assert.Equal(2, code);
            Assert.Equal("", output);
            Assert.Contains(said, errors, StringComparison.Ordinal);
        }
    }

    /// <summary>The recording's bytes with the gap before its last input (a one-byte gap) made <paramref name="gap"/>, its check made to fit again.</summary>
    private static byte[] WithLastGap(InningsRecording recording, uint gap)
    {
        var bytes = recording.Encode();
        var varint = new List<byte>();
        // Writes seven bits to a byte, lowest first, with the high bit set while more follow. A
        // gap of 2147483647 becomes FF FF FF FF 07.
        for (; gap >= 0x80; gap >>= 7) varint.Add((byte)(gap | 0x80));
        varint.Add((byte)gap);
        // Counted from the end, the old bytes are the gap at ^6, one byte that belongs to the same
        // input at ^5, and the four of the check. The gap is swapped, the byte after it kept and
        // the old check dropped.
        byte[] body = [.. bytes[..^6], .. varint, bytes[^5]];
        // The check is a CRC-32 of everything before it, so it has to be computed after the gap is
        // in place.
        return [.. body, .. BitConverter.GetBytes(System.IO.Hashing.Crc32.HashToUInt32(body))];
    }

    [Fact]
    public void Replay_plays_a_recording_to_its_result_keeping_nothing_and_refuses_one_of_other_rules()
    {
        var bytes = Recorded();
        var recording = InningsRecording.Decode(bytes);
        System.IO.File.WriteAllBytes(File("watch.zrv"), bytes);
        var errors = new StringWriter();
        // Runs 120 frames past the recorded end, so that the innings is over when the state is
        // dumped.
        int code = Program.Run(["--replay", File("watch.zrv"), "--headless", "--frames", (recording.EndFrame + 120).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", File("watcher"), "--dump", File("watched.json")], errors);
        Assert.True(code == 0, errors.ToString());
        using (var dump = System.Text.Json.JsonDocument.Parse(System.IO.File.ReadAllText(File("watched.json"))))
        {
            // Only objects with a text are taken, since the others lack the property. ToDictionary
            // throws on a repeated key, so the names of the labels must differ from one another.
            var labels = dump.RootElement.GetProperty("objects").EnumerateArray()
                .Where(o => o.TryGetProperty("text", out _)).ToDictionary(o => o.GetProperty("name").GetString()!, o => o.GetProperty("text").GetString());
            Assert.Equal(recording.Result.Runs.ToString(System.Globalization.CultureInfo.InvariantCulture), labels["Txt_Score_1"]);
            Assert.Equal("REPLAY", labels["Txt_Replay_Badge"]);
        }
        // No innings, preferences or services were written for the watcher.
        var left = Directory.GetFiles(File("watcher")).Select(Path.GetFileName).ToList();
        foreach (var store in new[] { "innings.db", "preferences.json", "gameservices.json" }) Assert.DoesNotContain(store, left);

        var other = new InningsRecording
        {
            RulesVersion = 99,
            Seed = recording.Seed,
            Mode = recording.Mode,
            Inputs = recording.Inputs,
            EndFrame = recording.EndFrame,
            Result = recording.Result,
        };
        System.IO.File.WriteAllBytes(File("other.zrv"), other.Encode());
        // A fresh writer, so that nothing said during the first run can satisfy the check on the
        // message.
        errors = new StringWriter();
        Assert.Equal(2, Program.Run(["--replay", File("other.zrv"), "--headless", "--frames", "10", "--data-dir", File("watcher")], errors));
        Assert.Contains("played under rules version 99", errors.ToString(), StringComparison.Ordinal);
    }
}
