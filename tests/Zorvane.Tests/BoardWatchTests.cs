/*
 * Tests the online leaderboards against a fake service that answers inside the process. Boards is
 * the message handler under LeaderboardService: it sends made-up rows and, for a recording,
 * whatever the test supplies. Hub builds a game on it, OpenGlobal opens the tables and waits for
 * the rows, and the tests then read the lines or press WATCH. A row's innings id is the hash of
 * its recording, which is how a download can be told from another innings. Replies come in real
 * time and not in game frames, so the waits here run against the clock while stepping the game.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Zorvane.Engine;
using Zorvane.Game.Online;
using Zorvane.Game.Services;
using Zorvane.Match;
using Zorvane.Match.Recordings;

namespace Zorvane.Tests;

/// <summary>The online tables: the rows around the player's best besides the top, and a row's WATCH, which downloads its innings and plays it.</summary>
public sealed class BoardWatchTests
{
    /// <summary>A ranked innings of the corpus, as the service keeps it, and its id there.</summary>
    private static readonly byte[] Ranked = InningsRecording.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Corpus", "rules-" + MatchRules.Version, "classic-bot.zrvr"))).Encode();
    /// <summary>
    /// The id is the SHA-256 of the encoded bytes in lower-case hex. Static fields are initialised
    /// in the order they are written, so this one must stay below Ranked, or it would hash an array
    /// that is still null.
    /// </summary>
    private static readonly string RankedId = Convert.ToHexStringLower(SHA256.HashData(Ranked));

    /// <summary>
    /// Far enough below the top ten for a gap to appear between the two groups of rows. Its score
    /// follows from the rank: 5000 - 1235 = 3765.
    /// </summary>
    private const long OwnRank = 1235;
    /// <summary>As long as a name the service keeps: 24 characters.</summary>
    private const string LongName = "Marylou-Featherstonehaug";

    private static GameServicesOverlay Overlay(Harness h) => h.Obj(GameServicesOverlay.Name).Require<GameServicesOverlay>();

    /// <summary>The board's rows from <paramref name="first"/> to <paramref name="last"/>, each innings the ranked one but the player's own.</summary>
    private static string Rows(long first, long last, string inningsId) => "{\"rows\": [" + string.Join(", ", Enumerable.Range((int)first, (int)(last - first + 1)).Select(rank =>
        string.Create(CultureInfo.InvariantCulture, $$"""{"rank": {{rank}}, "name": "{{(rank == OwnRank ? "Kira" : LongName)}}", "score": {{5000 - rank}}, "date": "2027-01-02T10:00:00Z", "inningsId": "{{(rank == OwnRank ? "own" : inningsId)}}"}"""))) + "]}";

    /// <summary>
    /// The service as the tables read it: a top ten, the player's best at rank 1235 and two rows
    /// either side of it, and the recording of every innings but the player's answered by <paramref name="recording"/>.
    /// </summary>
    private sealed class Boards(Func<HttpResponseMessage> recording, string inningsId = "") : HttpMessageHandler
    {
        /// <summary>
        /// The order of the tests matters: a recording is recognised by the end of its path,
        /// anything else outside the boards gets 404, a board without /around/ gives ranks 1 to 10,
        /// span=0 gives the player's row alone, and another span gives 1233 to 1237.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            string path = request.RequestUri!.AbsolutePath, query = request.RequestUri.Query;
            // A test can put a different id on the rows, so that the recording served does or does
            // not match what the row promised.
            string id = inningsId.Length > 0 ? inningsId : RankedId;
            if (path.EndsWith("/recording", StringComparison.Ordinal)) return Task.FromResult(recording());
            string? body = !path.StartsWith("/v1/boards/", StringComparison.Ordinal) ? null
                : !path.Contains("/around/", StringComparison.Ordinal) ? Rows(1, 10, id)
                : query.Contains("span=0", StringComparison.Ordinal) ? Rows(OwnRank, OwnRank, id)
                : Rows(OwnRank - GameServicesOverlay.AroundSpan, OwnRank + GameServicesOverlay.AroundSpan, id);
            return Task.FromResult(body is null ? new HttpResponseMessage(HttpStatusCode.NotFound) : new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body) });
        }
    }

    /// <summary>
    /// Callers wrap this in a function, so each request gets a message of its own; a response whose
    /// content has been disposed could not be read a second time.
    /// </summary>
    private static HttpResponseMessage Bytes(byte[] bytes) => new(HttpStatusCode.OK) { Content = new ByteArrayContent(bytes) };

    /// <summary>
    /// The handler takes the network's place, so the address is never looked up. The player's name
    /// is the one Rows gives to rank 1235, and the text size matters only to the layout test.
    /// </summary>
    private static Harness Hub(HttpMessageHandler boards, int textSize = 100) => new(scene: "03_ModeSelectScreen", mode: 1,
        leaderboard: new LeaderboardService(new Uri("http://boards.test/"), boards, seed: 3),
        prepare: dir => File.WriteAllText(Path.Combine(dir, "settings.json"), $"{{\"player_name\": \"Kira\", \"text_size\": {textSize}}}"));

    /// <summary>Opens the leaderboards and waits until the service's rows are in the tables.</summary>
    private static GameServicesOverlay OpenGlobal(Harness h)
    {
        // The tables are opened only once the player has an id, since the rows around a best
        // belong to a particular player.
        h.Until(() => h.Session.Uploads?.Player is not null, 5, "the player id");
        h.Services.ShowLeaderboardUI();
        var overlay = Overlay(h);
        // The limit is in real time, because the number of frames that pass before the reads end
        // depends on the machine. The short sleep leaves the processor to the threads doing the
        // reading.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!overlay.TableTitles[0].StartsWith("GLOBAL", StringComparison.Ordinal))
        {
            Assert.True(DateTime.UtcNow < deadline, "the board reads did not end");
            h.Frames(1);
            Thread.Sleep(1);
        }
        // One more frame after the title changes, before rows and buttons are read or pressed.
        h.Frames(1);
        return overlay;
    }

    /// <summary>
    /// For results that arrive from a download: it steps the game until the condition holds, with
    /// 60 seconds of real time as the limit, where Harness.Until is given a limit of its own.
    /// </summary>
    private static void Until(Harness h, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, $"no {what}");
            h.Frames(1);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_table_shows_the_top_then_a_gap_and_the_rows_around_the_players_best_each_with_its_watch_button()
    {
        using var h = Hub(new Boards(() => Bytes(Ranked)));
        var lines = OpenGlobal(h).TableLines;

        // Ten lines of table, namely four top rows, the gap and five rows around the best, and
        // then the line with the player's best.
        Assert.Equal(11, lines.Count);
        for (int rank = 1; rank <= 4; rank++) Assert.StartsWith($"{rank}  {LongName}  {5000 - rank}  ", lines[rank - 1], StringComparison.Ordinal);
        Assert.Equal(LeaderboardTable.Gap, lines[4]);
        long[] around = [1233, 1234, 1235, 1236, 1237];
        for (int i = 0; i < around.Length; i++)
            Assert.StartsWith($"{around[i]}  {(around[i] == OwnRank ? "Kira" : LongName)}  ", lines[5 + i], StringComparison.Ordinal);
        Assert.Equal($"YOUR BEST  {5000 - OwnRank}  ·  RANK {OwnRank}", lines[10]);
        // Every row of an innings has its button; the gap's line has none.
        for (int line = 1; line <= 10; line++) Assert.Equal(line != 5, InputRouter.InView(h.Obj($"Btn_GS_Board_1_Watch_{line}")));
    }

    /// <summary>
    /// A board's top (of <paramref name="top"/> rows: a board that short has no more) and the rows
    /// around a best at <paramref name="own"/> (none: 0), to the ranks a table of ten lines shows.
    /// </summary>
    [Theory]
    [InlineData(10, 0, "1 2 3 4 5 6 7 8 9 10")]
    [InlineData(10, 3, "1 2 3 4 5 6 7 8 9 10")]
    [InlineData(10, 10, "1 2 3 4 5 6 7 8 9 10")]
    [InlineData(10, 11, "1 2 3 4 9 10 11 12 13")]
    [InlineData(10, 14, "1 2 3 4 12 13 14 15 16")]
    [InlineData(10, 5000, "1 2 3 4 4998 4999 5000 5001 5002")]
    [InlineData(3, 3, "1 2 3")]
    [InlineData(0, 0, "")]
    public void The_rows_around_a_best_below_the_top_take_the_place_of_its_last_rows(int top, long own, string ranks)
    {
        static GlobalBoardRow Row(long rank) => new(rank, "p" + rank, 1000 - rank, DateTimeOffset.UnixEpoch, "i" + rank);
        // The span is 2, so the five ranks run from own - 2 to own + 2, less those that cannot
        // exist: ranks below 1, and on a board shorter than ten those past its end. A best at 3 on
        // a board of three gives 1 2 3.
        var around = own == 0 ? [] : Enumerable.Range(0, 5).Select(i => own - GameServicesOverlay.AroundSpan + i).Where(rank => rank >= 1 && (top >= 10 || rank <= top)).Select(Row).ToList();
        var standing = new BoardStanding([.. Enumerable.Range(1, top).Select(rank => Row(rank))], around, own == 0 ? null : Row(own));
        // With a best at 11 the rows around it are 9 to 13; they overlap the top ten, so ranks 5
        // to 8 give way and 9 and 10 appear once. With a best at 10 the top already shows it, and
        // 11 and 12 are left out.
        var rows = standing.Rows(GameServicesOverlay.TableRows);
        Assert.Equal(ranks, string.Join(' ', rows.Select(r => r.Rank)));
        // The gap takes up a line too: four rows, one gap and five rows just fill the ten.
        Assert.True(rows.Count + BoardStanding.Gaps(rows) <= GameServicesOverlay.TableRows);
    }

    [Theory]
    [InlineData("mouse")]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void Watch_downloads_a_rows_innings_and_plays_it_in_the_replay_theatre_with_the_mouse_the_keyboard_or_the_pad(string by)
    {
        using var h = Hub(new Boards(() => Bytes(Ranked)));
        OpenGlobal(h);
        const string First = "Btn_GS_Board_1_Watch_1";
        if (by == "mouse")
        {
            h.Tap(First);
        }
        else
        {
            // Both devices take the same path through the focus, so only the names of the keys
            // differ.
            var (down, press) = by == "keyboard" ? ("Down", "Enter") : (GamePadKeys.Down, GamePadKeys.A);
            // From the close button, down the column of buttons on the right to the first row's.
            for (int i = 0; i < 6 && h.Runtime.Input.Focus.Focused?.Owner.Name != First; i++) h.Key(down);
            // The loop gives up after six presses, so a focus order that misses the button fails
            // here, with the name of what was focused instead.
            Assert.Equal(First, h.Runtime.Input.Focus.Focused?.Owner.Name);
            h.Key(press);
        }
        Until(h, () => h.Session.Watching is not null, "replay watched");
        var watching = h.Session.Watching!;
        // The seed shows that the innings being played is the one downloaded and not one kept on
        // this machine.
        Assert.Equal(InningsRecording.Decode(Ranked).Seed, watching.Innings.Seed);
        // Its card goes back to the leaderboards, which stand behind it.
        Assert.Equal(GameServicesOverlay.BackToLeaderboards, watching.Watch!.BackCaption);
        Assert.Equal("", Overlay(h).Note);
        Assert.Equal(0, h.SceneErrors);
    }

    /// <summary>What the service sends for a recording, and what the note under the table then says.</summary>
    public static TheoryData<string, string> BrokenDownloads => new()
    {
        { "not found", "that innings cannot be watched: the service no longer ranks it" },
        { "unavailable", "that innings cannot be watched: the service answered 503 Service Unavailable" },
        { "another innings", "that innings cannot be watched: the service sent another innings" },
        { "damaged", "that innings cannot be watched: its recording is damaged: " },
        { "does not replay", "that innings cannot be watched: it does not replay to its result: " },
        { "too large", "that innings cannot be watched: the service sent more than a recording holds" },
        { "no connection", "that innings cannot be watched: " },
    };

    [Theory, MemberData(nameof(BrokenDownloads))]
    public void A_download_that_fails_or_is_no_innings_these_rules_replay_is_refused_with_a_note_and_nothing_is_played(string what, string note)
    {
        // The source for the tampered copy, which gains six runs that its inputs never score. It
        // is sent under the hash of its own bytes, so it passes the check of the id and has to be
        // caught by replaying it.
        var recording = InningsRecording.Decode(Ranked);
        // The corpus innings with its result changed: it still decodes, but replays otherwise.
        var tampered = new InningsRecording
        {
            RulesVersion = recording.RulesVersion,
            Seed = recording.Seed,
            Mode = recording.Mode,
            Draw = recording.Draw,
            Inputs = recording.Inputs,
            EndFrame = recording.EndFrame,
            Course = recording.Course,
            Result = recording.Result with { Runs = recording.Result.Runs + 6 },
        }.Encode();
        // Half a recording, also sent under its own hash, so that decoding is what refuses it. The
        // "another innings" case is the reverse: an intact recording under an id that is not its
        // hash.
        byte[] damaged = [.. Ranked[..(Ranked.Length / 2)]];
        (Func<HttpResponseMessage> Answer, string Id) service = what switch
        {
            "not found" => (() => new HttpResponseMessage(HttpStatusCode.NotFound), RankedId),
            "unavailable" => (() => new HttpResponseMessage(HttpStatusCode.ServiceUnavailable) { ReasonPhrase = "Service Unavailable" }, RankedId),
            "another innings" => (() => Bytes(Ranked), Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("another")))),
            "damaged" => (() => Bytes(damaged), Convert.ToHexStringLower(SHA256.HashData(damaged))),
            "does not replay" => (() => Bytes(tampered), Convert.ToHexStringLower(SHA256.HashData(tampered))),
            "too large" => (() => Bytes(new byte[InningsRecording.MaxBytes + 1]), RankedId),
            _ => (() => throw new HttpRequestException("Connection refused (boards.test:80)"), RankedId),
        };
        using var h = Hub(new Boards(service.Answer, service.Id));
        var overlay = OpenGlobal(h);
        h.Tap("Btn_GS_Board_1_Watch_1");
        // Waits for the words that all the notes share and compares the full beginning afterwards,
        // so a wrong reason fails at once and shows its text instead of running out the clock.
        Until(h, () => overlay.Note.StartsWith("that innings", StringComparison.Ordinal), "note");

        Assert.True(overlay.Note.StartsWith(note, StringComparison.Ordinal), overlay.Note);
        // A few frames more, in case a replay were to start after the note had appeared.
        for (int i = 0; i < 5; i++) h.Frames(1);
        Assert.Null(h.Session.Watching);
        Assert.True(overlay.IsListOpen);
        Assert.Equal(0, h.SceneErrors);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(125)]
    [InlineData(150)]
    public void The_online_table_its_buttons_and_its_note_keep_to_the_list_at_every_text_size(int textSize)
    {
        using var h = Hub(new Boards(() => new HttpResponseMessage(HttpStatusCode.NotFound)), textSize);
        var overlay = OpenGlobal(h);
        // The button on the last table line, with a service that answers 404, so the note is on
        // the screen together with the full table when the layout is measured.
        h.Tap("Btn_GS_Board_1_Watch_10");
        Until(h, () => overlay.Note.StartsWith("that innings", StringComparison.Ordinal), "note");
        foreach (float windowScale in new[] { 1f, 1.5f })
        {
            // Each fault is a line of text, and the message joins them all, so one run shows
            // everything that is out of place at that scale.
            var faults = ScreenLayout.Faults(h.Runtime, windowScale);
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
    }
}
