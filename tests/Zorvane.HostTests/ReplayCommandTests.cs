using Zorvane.Desktop;
using Zorvane.Game.Replays;

namespace Zorvane.HostTests;

public sealed class ReplayCommandTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("zorvane-replay-");

    public void Dispose() => dir.Delete(recursive: true);

    private string File(string name) => Path.Combine(dir.FullName, name);

    /// <summary>A headless Challenges innings under the bot, recorded with --record.</summary>
    private byte[] Recorded()
    {
        var errors = new StringWriter();
        int code = Program.Run(["--headless", "--scene", "04_InGameScreen", "--mode", "2", "--seed", "3", "--autoplay", "--frames", "1500",
            "--data-dir", File("data"), "--record", File("innings.zrv")], errors);
        Assert.True(code == 0, errors.ToString());
        return System.IO.File.ReadAllBytes(File("innings.zrv"));
    }

    private (int Code, string Output, string Errors) Verify(byte[] bytes)
    {
        System.IO.File.WriteAllBytes(File("check.zrv"), bytes);
        var output = new StringWriter();
        var errors = new StringWriter();
        return (Program.Run(["--verify-replay", File("check.zrv")], errors, output), output.ToString(), errors.ToString());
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

        var claimed = new InningsRecording
        {
            BuildVersion = recording.BuildVersion, Seed = recording.Seed, Mode = recording.Mode, Draw = recording.Draw, Inputs = recording.Inputs,
            EndFrame = recording.EndFrame, Course = recording.Course, Result = r with { Runs = r.Runs + 6, Sixes = r.Sixes + 1 },
        };
        (code, output, var errors) = Verify(claimed.Encode());
        Assert.Equal(1, code);
        Assert.Equal($"replay: runs={r.Runs} balls={r.Balls} fours={r.Fours} sixes={r.Sixes} matches=false", output.Trim());
        Assert.Contains("not the", errors, StringComparison.Ordinal);

        var damaged = (byte[])bytes.Clone();
        damaged[damaged.Length / 2] ^= 0x10;
        var otherBuild = new InningsRecording
        {
            BuildVersion = "0.0.1", Seed = recording.Seed, Mode = recording.Mode, Inputs = recording.Inputs, EndFrame = recording.EndFrame, Result = r,
        };
        var newerFormat = (byte[])bytes.Clone();
        newerFormat[4] = 9;
        foreach (var (refused, said) in new[]
        {
            ("a preferences file, not a replay"u8.ToArray(), "not a Zorvane replay"),
            (damaged, "damaged"),
            (bytes[..^7], "damaged"),
            (newerFormat, "format version 9"),
            (otherBuild.Encode(), "recorded by build 0.0.1"),
        })
        {
            (code, output, errors) = Verify(refused);
            Assert.Equal(2, code);
            Assert.Equal("", output);
            Assert.Contains(said, errors, StringComparison.Ordinal);
        }
    }
}
