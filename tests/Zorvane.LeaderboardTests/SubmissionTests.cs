/*
 * Checks the innings endpoint of the leaderboard service by posting over HTTP and reading the
 * boards back. The usual path is to create a database, start the service on it with a
 * SyntheticVerifier, post a recording, wait in SettledAsync for its verdict, then read the board.
 * The wait matters because a post is answered with Accepted and its verdict is asked for
 * separately, so a board read too early may lack the row. Synthetic recordings spell out their own
 * board and score or their refusal, so a test picks the verdict by picking the text. Name cleaning
 * is also tested directly, without a service.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Zorvane.LeaderboardTests;

/// <summary>Posting innings over HTTP, on each database: what is accepted, what is turned away and why.</summary>
public sealed class SubmissionTests
{
    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task Verified_innings_are_ranked_on_their_boards_and_refused_ones_are_not(string kind)
    {
        // The database is declared before the service, so it is disposed after it: the service has
        // stopped before its database is dropped. The other tests here keep the same order.
        await using var database = await TestDatabases.CreateAsync(kind);
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier());

        // The first word of a recording becomes its board and the second its score, so these posts
        // put 40, 95 and 40 on classic and 12 on the daily board, while the last is refused. The
        // nonce makes each text distinct, as equal bytes would count as the same innings.
        string low = await service.SubmitAsync("ann", SyntheticVerifier.Recording("classic", 40, "a"));
        string high = await service.SubmitAsync("bob", SyntheticVerifier.Recording("classic", 95, "b"));
        string tie = await service.SubmitAsync("cat", SyntheticVerifier.Recording("classic", 40, "c"));
        string daily = await service.SubmitAsync("ann", SyntheticVerifier.Recording("daily-2026-12-25", 12, "d"));
        string forged = await service.SubmitAsync("dan", SyntheticVerifier.Refused("replayed to 10 runs, not 300"));

        // Rank 3 comes from bob's 95 and ann's earlier 40 standing ahead of cat's 40. Ann's 12 is
        // on another board and dan's innings is refused, so neither moves the rank.
        var verified = await service.SettledAsync(tie);
        Assert.Equal(("verified", "classic", 40, 3), (verified.GetProperty("state").GetString(), verified.GetProperty("board").GetString(),
            verified.GetProperty("score").GetInt64(), verified.GetProperty("rank").GetInt64()));
        // The reason is what follows "refuse " in the posted text, so this shows the verifier's
        // words reaching the player unchanged.
        var refused = await service.SettledAsync(forged);
        Assert.Equal(("refused", "replayed to 10 runs, not 300"), (refused.GetProperty("state").GetString(), refused.GetProperty("reason").GetString()));
        // The remaining innings must have their verdicts before the boards are read, or rows could
        // still be missing.
        await service.SettledAsync(low);
        await service.SettledAsync(high);
        await service.SettledAsync(daily);

        // Equal scores: the innings posted first stands higher.
        var top = await service.BoardAsync("/v1/boards/classic?top=10");
        Assert.Equal([(1L, "bob", 95L, high), (2, "ann", 40, low), (3, "cat", 40, tie)],
            top.Select(row => (row.GetProperty("rank").GetInt64(), row.GetProperty("name").GetString(), row.GetProperty("score").GetInt64(),
                row.GetProperty("inningsId").GetString())));
        Assert.True(top[0].GetProperty("date").GetDateTimeOffset() > DateTimeOffset.UtcNow.AddMinutes(-5));
        // An innings is listed on the board its recording names: ann's 12 is here and was absent
        // from classic above. A board without innings reads as an empty list.
        Assert.Equal([daily], (await service.BoardAsync("/v1/boards/daily-2026-12-25")).Select(row => row.GetProperty("inningsId").GetString()));
        Assert.Empty(await service.BoardAsync("/v1/boards/challenges"));

        // A span of 1 around cat at rank 3 covers ranks 2 to 4. Nobody holds rank 4, so two rows
        // come back. A player without a row on the board gets an empty list.
        var around = await service.BoardAsync("/v1/boards/classic/around/cat?span=1");
        Assert.Equal([2L, 3L], around.Select(row => row.GetProperty("rank").GetInt64()));
        Assert.Empty(await service.BoardAsync("/v1/boards/classic/around/nobody"));
    }

    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task A_recording_posted_again_is_the_same_innings_and_is_ranked_once_and_never_another_players(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        var verifier = new SyntheticVerifier();
        await using var service = await ServiceUnderTest.StartAsync(database, verifier);
        // Both players post these same bytes, whose text "classic 77 again" is also the key the
        // verifier counts them under.
        var recording = SyntheticVerifier.Recording("classic", 77, "again");

        string first = await service.SubmitAsync("ann", recording);
        // Waiting here makes the second post meet an innings that already has its verdict, not one
        // still queued.
        await service.SettledAsync(first);
        string second = await service.SubmitAsync("ann", recording);
        // PostAsync is used where a refusal is expected, since it hands back the response and its
        // status. Bob uses his own secret, so the Forbidden below is about the recording and not
        // about a wrong secret.
        using var byAnother = await service.PostAsync("bob", ServiceUnderTest.SecretOf("bob"), "bob", recording);

        Assert.Equal(first, second);
        Assert.Equal(HttpStatusCode.Forbidden, byAnother.StatusCode);
        var rows = await service.BoardAsync("/v1/boards/classic");
        Assert.Equal([("ann", first)], rows.Select(row => (row.GetProperty("name").GetString(), row.GetProperty("inningsId").GetString())));
        // The verifier counts its calls by recording text, so 1 shows that the repeated post
        // reused the first verdict.
        Assert.Equal(1, verifier.TimesVerified["classic 77 again"]);
    }

    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task A_player_id_is_kept_by_the_secret_it_was_first_posted_with(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier());
        // This first post ties the id "ann" to the secret sent with it; the impostor below uses
        // the same id with another secret.
        await service.SubmitAsync("ann", SyntheticVerifier.Recording("classic", 10, "own"));

        using var impostor = await service.PostAsync("ann", "not-anns-secret-at-all", "ann", SyntheticVerifier.Recording("classic", 999, "impostor"));
        Assert.Equal(HttpStatusCode.Forbidden, impostor.StatusCode);
        string id = await service.SubmitAsync("ann", SyntheticVerifier.Recording("classic", 11, "own again"));
        await service.SettledAsync(id);

        // The impostor's 999 would lead the board had it been taken. Ann has two rows because the
        // board ranks innings, not one best score for each player.
        Assert.Equal([11L, 10L], (await service.BoardAsync("/v1/boards/classic")).Select(row => row.GetProperty("score").GetInt64()));
    }

    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task A_name_is_shown_without_its_control_characters(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier());
        // The escape, U+202E and NUL characters vanish, while the line break and the tab each
        // leave one space between words. What remains is cut after 24 characters: "[31mAnn the
        // Great of a " is 23, so the "v" of "very" is the last to fit.
        string id = await service.SubmitAsync("ann", SyntheticVerifier.Recording("classic", 5, "n"),
            name: "\u001b[31mAnn\r\nthe\u202e\tGreat\u0000 of a very long name indeed");
        await service.SettledAsync(id);

        Assert.Equal("[31mAnn the Great of a v", (await service.BoardAsync("/v1/boards/classic"))[0].GetProperty("name").GetString());
    }

    /// <summary>
    /// Pairs a raw name with what is shown, null meaning that nothing is left of it. The byte limit
    /// decides several rows: 21 kana of 3 bytes make 63, and a 22nd would make 66. Marks are
    /// counted after composing, so "a" with its pile of accents becomes the single character U+00E1
    /// plus two more marks. That is 6 bytes a letter, so ten letters make 60 and an eleventh would
    /// pass 64.
    /// </summary>
    public static TheoryData<string, string?> Names => new()
    {
        { "  Ann   Lee  ", "Ann Lee" },
        { "Ann\u0000\u0007\u001b", "Ann" },
        { "\u202eevil\u202c name", "evil name" },
        { "e\u0301clair", "\u00e9clair" },
        { "\r\n\t", null },
        { "", null },
        // 24 characters as a reader counts them, but 4 bytes each: cut at 64 bytes, between characters.
        { string.Concat(Enumerable.Repeat("\U0001F3CF", 25)), string.Concat(Enumerable.Repeat("\U0001F3CF", 16)) },
        { new string('\u3042', 24), new string('\u3042', 21) },
        // Marks piled on a letter: two kept on each, as Vietnamese needs ("ệ" is e with two).
        { "Vi\u00ea\u0323t", "Vi\u1ec7t" },
        { "Z" + new string('\u0336', 1800) + "oe", "Z\u0336\u0336oe" },
        { string.Concat(Enumerable.Repeat("a" + new string('\u0301', 1800), 24)), string.Concat(Enumerable.Repeat("\u00e1\u0301\u0301", 10)) },
    };

    /// <summary>
    /// Calls the cleaner directly, so these rows need no database or service. The byte check
    /// repeats the limit for each row apart from its expected text, and lets null through because
    /// such a name has no bytes to count.
    /// </summary>
    [Theory, MemberData(nameof(Names))]
    public void Names_are_cleaned_and_cut_to_24_characters_a_reader_counts_and_64_bytes(string raw, string? shown)
    {
        string? name = Zorvane.Leaderboards.Api.PlayerNames.Clean(raw);

        Assert.Equal(shown, name);
        Assert.True(name is null || Encoding.UTF8.GetByteCount(name) <= 64);
    }

    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task A_name_of_letters_each_under_500_marks_is_stored_in_at_most_64_bytes(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier());
        // Each letter carries 500 marks of 2 bytes, so the raw name is about 24,000 bytes in UTF-8
        // although a reader counts 24 characters. This follows such a name through the request and
        // the database, beyond the cleaner itself.
        string id = await service.SubmitAsync("zal", SyntheticVerifier.Recording("classic", 5, "z"),
            name: string.Concat(Enumerable.Repeat("z" + new string('\u0489', 500), 24)));
        await service.SettledAsync(id);

        string shown = (await service.BoardAsync("/v1/boards/classic"))[0].GetProperty("name").GetString()!;
        // The lower bound of 1 matters as well: a name cleaned away to nothing would satisfy the
        // upper limit alone.
        Assert.InRange(Encoding.UTF8.GetByteCount(shown), 1, 64);
        // The second "z" straight after two marks shows that the surplus marks were dropped and
        // the next letter kept. Ordinal comparison looks at the marks unit by unit, where culture
        // rules might pass over them.
        Assert.StartsWith("z\u0489\u0489z", shown, StringComparison.Ordinal);
    }

    /// <summary>
    /// Body fills in usable values for the fields a row does not name, so a refusal can be put down
    /// to the one field spoiled. Malformed content expects 400 and excess size 413. The 64 KiB row
    /// is one byte over the limit, next to the test that posts exactly 64 KiB. The megabyte of "A"
    /// is well-formed base64, its length being a multiple of 4, so its size is what gets it
    /// refused.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> MalformedBodies => new()
    {
        { "not JSON", "{\"playerId\": ", HttpStatusCode.BadRequest },
        { "a JSON array", "[1, 2]", HttpStatusCode.BadRequest },
        { "no player id", Body(playerId: null), HttpStatusCode.BadRequest },
        { "a player id with a slash", Body(playerId: "../etc"), HttpStatusCode.BadRequest },
        { "a short secret", Body(secret: "short"), HttpStatusCode.BadRequest },
        { "a name of control characters only", Body(name: "\u0007\u0008\r\n"), HttpStatusCode.BadRequest },
        { "a recording that is not base64", Body(recording: "not base64!"), HttpStatusCode.BadRequest },
        { "a recording over 64 KiB", Body(recording: Convert.ToBase64String(new byte[64 * 1024 + 1])), HttpStatusCode.RequestEntityTooLarge },
        { "a body of a megabyte", Body(recording: new string('A', 1 << 20)), HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory, MemberData(nameof(MalformedBodies))]
    public async Task A_malformed_or_oversized_body_is_refused_and_stores_nothing(string what, string body, HttpStatusCode expected)
    {
        await using var database = await TestDatabases.CreateAsync(TestDatabases.Sqlite);
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier());

        // Posts through the bare client because the body has to go out exactly as written, broken
        // JSON included.
        using var response = await service.Client.PostAsync("/v1/innings", new StringContent(body, Encoding.UTF8, "application/json"));

        // The message names the row, which a plain comparison of two status codes would not.
        Assert.True(expected == response.StatusCode, $"{what}: {response.StatusCode}");
        // A refusal must also explain itself: the answer has to be JSON with a "detail" that is
        // not empty.
        Assert.False(string.IsNullOrEmpty((await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("detail").GetString()));
        Assert.Empty(await service.BoardAsync("/v1/boards/classic"));
    }

    [Fact]
    public async Task A_recording_of_exactly_64_KiB_is_taken()
    {
        await using var database = await TestDatabases.CreateAsync(TestDatabases.Sqlite);
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier());

        // Zero bytes contain no space to split on, so the verifier ends at "not a synthetic
        // recording". The state "refused" below is therefore a verdict: the post passed the size
        // limit and reached the verifier.
        string id = await service.SubmitAsync("ann", new byte[64 * 1024]);

        Assert.Equal("refused", (await service.SettledAsync(id)).GetProperty("state").GetString());
    }

    [Fact]
    public async Task A_huge_body_sent_in_chunks_is_cut_off()
    {
        await using var database = await TestDatabases.CreateAsync(TestDatabases.Sqlite);
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier());
        // The stream cannot seek, so no Content-Length can be worked out and the body goes out in
        // chunks. The service has to notice the excess while reading, not from a header.
        using var content = new StreamContent(new EndlessStream(), bufferSize: 4096);
        content.Headers.ContentType = new("application/json");

        using var response = await service.Client.PostAsync("/v1/innings", content);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task Posting_faster_than_allowed_is_answered_with_when_to_try_again(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        // Ann's third post exceeds her burst of 2 but still counts for the address: her three and
        // bob's one spend its burst of 4. The refill of one a minute is slow enough not to give a
        // post back during a quick run.
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier(),
            ("Leaderboard:PlayerBurst", "2"), ("Leaderboard:PlayerPerMinute", "1"), ("Leaderboard:AddressBurst", "4"), ("Leaderboard:AddressPerMinute", "1"));

        await service.SubmitAsync("ann", SyntheticVerifier.Recording("classic", 1, "1"));
        await service.SubmitAsync("ann", SyntheticVerifier.Recording("classic", 2, "2"));
        using var playerLimited = await service.PostAsync("ann", ServiceUnderTest.SecretOf("ann"), "ann", SyntheticVerifier.Recording("classic", 3, "3"));
        await service.SubmitAsync("bob", SyntheticVerifier.Recording("classic", 4, "4"));
        // The address has spent its four: the fifth post is turned away before its body is read, whoever it names.
        using var addressLimited = await service.PostAsync("cat", ServiceUnderTest.SecretOf("cat"), "cat", SyntheticVerifier.Recording("classic", 5, "5"));

        Assert.Equal(HttpStatusCode.TooManyRequests, playerLimited.StatusCode);
        // A missing Retry-After header gives null here, and null compared with zero is false, so
        // the check fails for an absent header as well as for a zero wait.
        Assert.True(playerLimited.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        Assert.Equal(HttpStatusCode.TooManyRequests, addressLimited.StatusCode);
        Assert.True(addressLimited.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        Assert.Equal("application/problem+json", addressLimited.Content.Headers.ContentType?.MediaType);
    }

    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task Wrong_secrets_are_limited_for_the_address_that_guesses_and_spend_nothing_of_the_owners(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        // Ann's burst of 2 is just enough for her two genuine posts below. If wrong guesses were
        // charged to her, the second would be turned away.
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier(),
            ("Leaderboard:PlayerBurst", "2"), ("Leaderboard:PlayerPerMinute", "1"), ("Leaderboard:WrongSecretBurst", "3"), ("Leaderboard:WrongSecretPerMinute", "1"));
        const string owner = "10.0.0.1", guesser = "10.0.0.66", neighbour = "10.0.0.7";
        using (var first = await service.PostAsync("ann", ServiceUnderTest.SecretOf("ann"), "ann", SyntheticVerifier.Recording("classic", 1, "own"), from: owner))
            Assert.Equal(HttpStatusCode.Accepted, first.StatusCode);

        var answers = new List<HttpStatusCode>();
        for (int guess = 0; guess < 25; guess++)
        {
            // The secret and the score change with each guess, so no two attempts are the same
            // post.
            using var wrong = await service.PostAsync("ann", $"guess-{guess:D4}-of-anns-secret", "ann", SyntheticVerifier.Recording("classic", 900 + guess, "guess"), from: guesser);
            answers.Add(wrong.StatusCode);
            if (wrong.StatusCode == HttpStatusCode.TooManyRequests) Assert.True(wrong.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        }
        using var again = await service.PostAsync("ann", ServiceUnderTest.SecretOf("ann"), "ann", SyntheticVerifier.Recording("classic", 2, "own again"), from: owner);
        // One wrong secret from a third address is answered Forbidden, not TooManyRequests, which
        // shows that the guesser's spent allowance is not shared with other addresses.
        using var elsewhere = await service.PostAsync("ann", "a-neighbours-wrong-secret", "ann", SyntheticVerifier.Recording("classic", 3, "n"), from: neighbour);

        // The burst of 3 lets three guesses be judged and refused as wrong; the remaining 22 of
        // the 25 are turned away by the limit.
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.Forbidden, 3), .. Enumerable.Repeat(HttpStatusCode.TooManyRequests, 22)], answers);
        Assert.Equal(HttpStatusCode.Accepted, again.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, elsewhere.StatusCode);
    }

    /// <summary>
    /// A null player id is written as a JSON null, so the property is present but empty. The
    /// defaults keep the other fields acceptable.
    /// </summary>
    private static string Body(string? playerId = "ann", string secret = "a-long-enough-secret", string name = "Ann", string recording = "AAEC") =>
        JsonSerializer.Serialize(new { playerId, secret, name, recording });

    /// <summary>A body of 16 MiB whose length is not told beforehand.</summary>
    private sealed class EndlessStream : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        /// <summary>
        /// Bytes still to give, 16,777,216 at the start. The stream does end, so the test finishes
        /// even if the service reads the whole body.
        /// </summary>
        private long left = 16 << 20;
        /// <summary>
        /// Gives as much as is asked for until the count runs down, then 0, which marks the end of
        /// the stream. Overriding this one read is enough, as the base class builds its
        /// asynchronous reads on it. The bytes are not JSON, so the 413 expected by the test shows
        /// that size is judged before content.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            count = (int)Math.Min(count, left);
            Array.Fill(buffer, (byte)'A', offset, count);
            left -= count;
            return count;
        }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
