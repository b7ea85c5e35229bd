/*
 * Exercises the ticket book against a temporary folder, with the time passed in by hand, so no
 * result depends on the real clock. Apart from the daily ticket test, what is asserted has come
 * from the file: a test changes one book, or plants a file, and then loads a book from the same
 * folder as a new launch would. Tickets to play go in by Add and out by Take; tickets given up go
 * in by Forfeit and out by Forfeited, and the two lists share one file.
 */
using Zorvane.Engine;
using Zorvane.Game.Online;
using Zorvane.Match;
using Zorvane.Match.Submissions;

namespace Zorvane.Tests;

/// <summary>The tickets the game keeps in its data folder: kept across launches, each taken once, none past its expiry or of another day, and those given up kept until the service has answered.</summary>
public sealed class TicketBookTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so no case sees another's
    /// tickets; Dispose removes the folder afterwards.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("zorvane-tickets-");
    private readonly Log log = new(null, debug: false) { Captured = new List<string>() };
    /// <summary>
    /// The expiry written in the planted files, 9 January 2027, lies six days after this moment, so
    /// those tickets are not refused for their age.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2027, 1, 3, 12, 0, 0, TimeSpan.Zero);
    private static readonly DateOnly Today = DateOnly.FromDateTime(Now.UtcDateTime);

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>
    /// The expiry counts from the fixed Now, not from the later moments some tests pass in: a
    /// ticket of one hour ends at 13:00, whatever time the book is asked about.
    /// </summary>
    private static TicketDealt Ticket(string name, string mode, ulong seed, TimeSpan expiresIn) => new(name, seed, mode, Now + expiresIn);

    [Fact]
    public void A_ticket_is_kept_across_launches_taken_once_first_to_expire_first_and_dropped_once_expired()
    {
        var book = TicketBook.Load(dir.FullName, log);
        book.Add(Ticket("t-late", TicketModes.Classic, 11, TimeSpan.FromDays(6)), Now);
        book.Add(Ticket("t-soon", TicketModes.Classic, 12, TimeSpan.FromDays(1)), Now);
        book.Add(Ticket("t-gone", TicketModes.Classic, 13, TimeSpan.FromHours(1)), Now);
        book.Add(Ticket("t-challenge", TicketModes.Challenges, 14, TimeSpan.FromDays(6)), Now);

        // At 14:00 t-gone, which ended at 13:00, is out, so two of the three classic tickets count
        // as usable.
        var later = Now + TimeSpan.FromHours(2);
        var reopened = TicketBook.Load(dir.FullName, log);
        Assert.Equal((2, 1), (reopened.Usable(TicketModes.Classic, later), reopened.Usable(TicketModes.Challenges, later)));
        // t-soon was added second but ends five days before t-late, so expiry decides and not the
        // order of adding.
        Assert.Equal("t-soon", reopened.Take(TicketModes.Classic, null, later)?.Ticket);
        // Nothing closes or flushes the book between the takes. Each new load finds the earlier
        // ticket gone only because Take had written the file before it returned.
        Assert.Equal("t-late", TicketBook.Load(dir.FullName, log).Take(TicketModes.Classic, null, later)?.Ticket);
        Assert.Null(TicketBook.Load(dir.FullName, log).Take(TicketModes.Classic, null, later));
        Assert.Equal("t-challenge", TicketBook.Load(dir.FullName, log).Take(TicketModes.Challenges, null, later)?.Ticket);
    }

    [Fact]
    public void A_daily_ticket_is_taken_only_for_the_day_whose_seed_it_carries()
    {
        var book = TicketBook.Load(dir.FullName, log);
        // Yesterday's ticket has an hour left to run, so expiry cannot be what keeps it out of the
        // count below. Usable goes by the day of the time it is given, while Take goes by the day
        // asked for.
        book.Add(Ticket("t-yesterday", TicketModes.Daily, MatchRules.DailySeed(Today.AddDays(-1)), TimeSpan.FromHours(1)), Now);
        book.Add(Ticket("t-today", TicketModes.Daily, MatchRules.DailySeed(Today), TimeSpan.FromHours(14)), Now);

        Assert.Equal(1, book.Usable(TicketModes.Daily, Now));
        // Neither seed is tomorrow's. The refusal must also leave both tickets in place, as the
        // next two takes need them.
        Assert.Null(book.Take(TicketModes.Daily, Today.AddDays(1), Now));
        Assert.Equal("t-yesterday", book.Take(TicketModes.Daily, Today.AddDays(-1), Now)?.Ticket);
        Assert.Equal("t-today", book.Take(TicketModes.Daily, Today, Now)?.Ticket);
    }

    [Fact]
    public void A_ticket_given_up_is_kept_across_launches_until_the_service_has_answered_and_dropped_once_expired()
    {
        var book = TicketBook.Load(dir.FullName, log);
        book.Add(Ticket("t-kept", TicketModes.Classic, 11, TimeSpan.FromDays(6)), Now);
        book.Forfeit(Ticket("t-left", TicketModes.Classic, 12, TimeSpan.FromDays(6)), Now);
        // Giving up the same ticket again must not list it twice.
        book.Forfeit(Ticket("t-left", TicketModes.Classic, 12, TimeSpan.FromDays(6)), Now);
        book.Forfeit(Ticket("t-soon", TicketModes.Classic, 13, TimeSpan.FromHours(1)), Now);

        var reopened = TicketBook.Load(dir.FullName, log);
        Assert.Equal(["t-left", "t-soon"], reopened.Forfeits.Select(ticket => ticket.Ticket));
        // Only t-kept counts: a ticket given up is no longer there to play.
        Assert.Equal(1, reopened.Usable(TicketModes.Classic, Now));
        // One call clears both: t-left by its name, and t-soon because it ended an hour before the
        // time given.
        reopened.Forfeited("t-left", Now + TimeSpan.FromHours(2));

        var later = TicketBook.Load(dir.FullName, log);
        Assert.Empty(later.Forfeits);
        Assert.Equal("t-kept", later.Take(TicketModes.Classic, null, Now)?.Ticket);
    }

    [Fact]
    public void Past_the_most_kept_the_oldest_ticket_given_up_goes_first()
    {
        var book = TicketBook.Load(dir.FullName, log);
        // The loop includes its upper bound, so it gives up one ticket more than are kept. With
        // room for 3 it would be t-0 to t-3, leaving t-1 to t-3.
        for (int n = 0; n <= TicketBook.MaxForfeits; n++) book.Forfeit(Ticket($"t-{n}", TicketModes.Classic, (ulong)n, TimeSpan.FromDays(6)), Now);

        var kept = TicketBook.Load(dir.FullName, log).Forfeits.Select(ticket => ticket.Ticket).ToList();
        Assert.Equal(("t-1", $"t-{TicketBook.MaxForfeits}"), (kept[0], kept[^1]));
        Assert.DoesNotContain("t-0", kept);
    }

    [Fact]
    public void A_book_written_as_a_bare_list_of_tickets_keeps_its_tickets()
    {
        File.WriteAllText(Path.Combine(dir.FullName, TicketBook.FileName),
            """[{ "ticket": "t-1", "seed": 1, "mode": "classic", "expires": "2027-01-09T00:00:00+00:00" }]""");

        var book = TicketBook.Load(dir.FullName, log);

        Assert.Empty(dir.GetFiles(TicketBook.FileName + ".broken-*"));
        Assert.Empty(book.Forfeits);
        Assert.Equal("t-1", book.Take(TicketModes.Classic, null, Now)?.Ticket);
    }

    /// <summary>
    /// One bad entry condemns the whole file, even where the list of tickets beside it is valid but
    /// empty. The accented name takes nearly twice as many bytes in UTF-8 as it has characters.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "ticket": "t-1" }""")]
    [InlineData("""{ "tickets": [], "forfeits": [{ "ticket": "t-1", "seed": 1, "mode": "worldcup", "expires": "2027-01-09T00:00:00+00:00" }] }""")]
    [InlineData("""[{ "ticket": "", "seed": 1, "mode": "classic", "expires": "2027-01-09T00:00:00+00:00" }]""")]
    [InlineData("""[{ "ticket": "t-1", "seed": 1, "mode": "worldcup", "expires": "2027-01-09T00:00:00+00:00" }]""")]
    [InlineData("""[{ "ticket": "t-ééééééééééééééééééééééééééééééééééééééééé", "seed": 1, "mode": "classic", "expires": "2027-01-09T00:00:00+00:00" }]""")]
    public void A_file_that_holds_no_tickets_a_recording_could_carry_is_set_aside(string planted)
    {
        File.WriteAllText(Path.Combine(dir.FullName, TicketBook.FileName), planted);

        var book = TicketBook.Load(dir.FullName, log);
        // The bad file has been moved away by now, so this Add has to create the file anew, and it
        // is this new file whose permissions are checked below.
        book.Add(Ticket("t-new", TicketModes.Classic, 1, TimeSpan.FromDays(1)), Now);

        Assert.Single(dir.GetFiles(TicketBook.FileName + ".broken-*"));
        Assert.Equal("t-new", TicketBook.Load(dir.FullName, log).Take(TicketModes.Classic, null, Now)?.Ticket);
        // File.GetUnixFileMode throws on Windows, hence the guard.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir.FullName, TicketBook.FileName)));
    }
}
