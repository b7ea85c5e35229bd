/*
 * Checks which recordings the download route hands out and that it obeys the read limit. The first
 * test brings one innings into each of several states, using one service with verifiers, the
 * moderation command, and then a second service without verifiers. It then requests them all in
 * one loop, where the dictionary key names the state and decides the expected answer. The second
 * test uses up the read allowance on another route and expects the download to be turned away.
 */
using System.Net;
using System.Security.Cryptography;

namespace Zorvane.LeaderboardTests;

/// <summary>GET /v1/innings/{id}/recording: the bytes of a ranked innings, and nothing of any other, on each database.</summary>
public sealed class RecordingDownloadTests
{
    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task Only_a_ranked_innings_recording_is_served_and_every_other_state_is_not_found(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        var verifier = new SyntheticVerifier();
        var moderator = new Moderator(database);
        byte[] rankedBytes = SyntheticVerifier.Recording("classic", 60, "ranked");
        var ids = new Dictionary<string, string>();
        await using (var workers = await ServiceUnderTest.StartAsync(database, verifier))
        {
            ids["verified"] = await workers.SubmitAsync("ann", rankedBytes);
            ids["refused"] = await workers.SubmitAsync("ann", SyntheticVerifier.Refused("the draws are not the seed's"));
            ids["held"] = await workers.SubmitAsync("bot", SyntheticVerifier.Held("classic", 90, "no hand taps so evenly"));
            ids["removed"] = await workers.SubmitAsync("bob", SyntheticVerifier.Recording("classic", 70, "removed"));
            ids["suspended"] = await workers.SubmitAsync("cat", SyntheticVerifier.Recording("challenges", 20, "banned"));
            // All five must be settled before this service is disposed, since the next one has no
            // verifiers to finish them.
            foreach (var id in ids.Values) await workers.SettledAsync(id);
        }
        await moderator.MustAsync("remove", ids["removed"], "--why", "a cheat kit");
        await moderator.MustAsync("ban", "cat", "--why", "sold a bot");

        // No verifiers: what is posted now stays pending.
        await using var service = await ServiceUnderTest.StartAsync(database, verifier, ("Leaderboard:Verifiers", "0"));
        ids["pending"] = await service.SubmitAsync("ann", SyntheticVerifier.Recording("classic", 80, "pending"));
        // A SHA-256 in lower-case hex that no post produced: a well-formed id with no innings
        // behind it.
        ids["unknown"] = Convert.ToHexStringLower(SHA256.HashData("never posted"u8));
        // The slashes are percent-encoded, so the client sends the text within one path segment
        // instead of resolving the dots.
        ids["not an id"] = "..%2F..%2Fetc";

        foreach (var (state, id) in ids)
        {
            using var answer = await service.Client.GetAsync($"/v1/innings/{id}/recording");
            // Written as a condition with a message so that a failure names the state at fault.
            Assert.True((state == "verified" ? HttpStatusCode.OK : HttpStatusCode.NotFound) == answer.StatusCode, $"{state}: {answer.StatusCode}");
            if (state != "verified") continue;
            Assert.Equal("application/octet-stream", answer.Content.Headers.ContentType?.MediaType);
            Assert.Equal(rankedBytes, await answer.Content.ReadAsByteArrayAsync());
            // The entity tag is the innings id in the double quotes that HTTP requires around a
            // tag.
            Assert.Equal($"\"{id}\"", answer.Headers.ETag?.Tag);
        }
    }

    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task Downloads_are_limited_as_every_read_is_and_asked_to_wait(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        // With three reads at once and one more per minute, the allowance is soon gone and does
        // not come back quickly enough to let the download through.
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier(),
            ("Leaderboard:ReadBurst", "3"), ("Leaderboard:ReadPerMinute", "1"));
        // The innings need not be settled, because the limit is expected to answer before its
        // state matters.
        string id = await service.SubmitAsync("ann", SyntheticVerifier.Recording("classic", 60, "limited"));
        // The address's reads of the innings' state spend the burst its downloads draw on.
        using var spent = await SpendReadsAsync(service, $"/v1/innings/{id}");
        using var limited = await service.Client.GetAsync($"/v1/innings/{id}/recording");
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        // A missing Retry-After header, or one given as a date, leaves Delta null, and that
        // comparison is false, so it fails here too.
        Assert.True(limited.Headers.RetryAfter?.Delta > TimeSpan.Zero);
    }

    /// <summary>Reads <paramref name="path"/> until the service stops answering it.</summary>
    private static async Task<HttpResponseMessage> SpendReadsAsync(ServiceUnderTest service, string path)
    {
        while (true)
        {
            var answer = await service.Client.GetAsync(path);
            // The limited answer goes to the caller, who must dispose it; the earlier ones are
            // disposed in the loop. The loop has no other exit, so it relies on a small ReadBurst.
            if (answer.StatusCode == HttpStatusCode.TooManyRequests) return answer;
            answer.Dispose();
        }
    }
}
