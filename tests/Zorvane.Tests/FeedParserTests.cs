using System.Text;
using Zorvane.Game.Content;

namespace Zorvane.Tests;

public class FeedParserTests
{
    private static (FeedParse Parse, string[,] Grid) Parse(string body)
    {
        var grid = new string[FeedParser.MaxSections, FeedParser.MaxEntries];
        return (FeedParser.Parse(body, grid), grid);
    }

    [Theory]
    // body, sections, stats count, ads count, video count
    [InlineData("x|y|z#", 1, 3, null, null)]
    [InlineData("x|y|z", 0, null, null, null)]
    [InlineData("", 0, null, null, null)]
    [InlineData("a#b#c#d#", 4, 1, 1, 1)]
    [InlineData("a||b|#|#", 2, 4, 2, null)]
    [InlineData("#########", 9, 1, 1, 1)]
    [InlineData("a#b#c#d#tail without a mark", 4, 1, 1, 1)]
    public void Sections_end_at_each_mark_and_only_sections_0_1_and_3_count(string body, int sections, int? stats, int? ads, int? videos)
    {
        var (parse, _) = Parse(body);
        Assert.True(parse.Accepted);
        Assert.Equal(sections, parse.Sections);
        Assert.Equal(stats, parse.StatsCount);
        Assert.Equal(ads, parse.AdsCount);
        Assert.Equal(videos, parse.VideoCount);
    }

    [Fact]
    public void Entries_are_taken_exactly_as_they_stand()
    {
        var (_, grid) = Parse(" a |b\n#\nc||#");
        Assert.Equal(" a ", grid[0, 0]);
        Assert.Equal("b\n", grid[0, 1]);
        // A line break after a mark is the first character of the next section's first entry.
        Assert.Equal("\nc", grid[1, 0]);
        Assert.Equal("", grid[1, 1]);
        Assert.Equal("", grid[1, 2]);
        Assert.Null(grid[1, 3]);
        Assert.Null(grid[2, 0]);
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void Ten_sections_fit_and_eleven_are_rejected(int marks, bool accepted)
    {
        var (parse, _) = Parse(string.Concat(Enumerable.Repeat("u|v#", marks)));
        Assert.Equal(accepted, parse.Accepted);
        Assert.Equal(marks, parse.Sections);
        // The counts of the sections read before the fault stand.
        Assert.Equal(2, parse.StatsCount);
        Assert.Equal(2, parse.VideoCount);
    }

    [Theory]
    [InlineData(0, 50, true)]
    [InlineData(0, 51, false)]
    [InlineData(3, 51, false)]
    [InlineData(7, 51, false)]
    public void A_section_of_more_than_fifty_entries_is_rejected(int section, int entries, bool accepted)
    {
        var sections = Enumerable.Repeat("e", 8).ToArray();
        sections[section] = string.Join('|', Enumerable.Range(0, entries).Select(i => "e" + i));
        var (parse, _) = Parse(string.Concat(sections.Select(s => s + "#")));
        Assert.Equal(accepted, parse.Accepted);
        if (section == 0) Assert.Equal(entries, parse.StatsCount);
        if (section == 7) Assert.Equal(1, parse.VideoCount);
    }

    [Fact]
    public void A_million_marks_are_rejected_without_splitting_them_all()
    {
        var (parse, _) = Parse(new string('#', 1 << 20));
        Assert.False(parse.Accepted);
        Assert.Equal(1 << 20, parse.Sections);
    }

    /// <summary>
    /// Random bodies of marks, separators, line breaks and text, against a model written the
    /// plain way: one character at a time, sections and entries as lists.
    /// </summary>
    [Fact]
    public void Random_bodies_parse_as_the_plain_model_of_the_format_says()
    {
        var random = new Random(20240611);
        string[] text = ["\n", "\r\n", "a", "b", " ", "http://x/p.png", "é"];
        int accepted = 0, tooManySections = 0, tooManyEntries = 0;
        for (int round = 0; round < 3000; round++)
        {
            // Each round draws how often marks and separators come, so that bodies of few and many
            // sections, and sections of few and many entries, all come up.
            double marks = random.NextDouble() * random.NextDouble() * 0.2, separators = random.NextDouble() * 0.9;
            int length = random.Next(0, 300);
            var body = new StringBuilder();
            for (int i = 0; i < length; i++)
            {
                double draw = random.NextDouble();
                body.Append(draw < marks ? "#" : draw < marks + separators ? "|" : text[random.Next(text.Length)]);
            }
            string feed = body.ToString();
            var (parse, grid) = Parse(feed);
            var model = Model(feed);
            Assert.True(model.Accepted == parse.Accepted, $"accepted differs for {Escape(feed)}");
            if (parse.Accepted) accepted++;
            else if (parse.Rejection!.Contains("sections")) tooManySections++;
            else tooManyEntries++;
            Assert.Equal(model.Stats, parse.StatsCount);
            Assert.Equal(model.Ads, parse.AdsCount);
            Assert.Equal(model.Videos, parse.VideoCount);
            if (!model.Accepted) continue;
            for (int row = 0; row < FeedParser.MaxSections; row++)
                for (int column = 0; column < FeedParser.MaxEntries; column++)
                {
                    string? expected = row < model.Sections.Count && column < model.Sections[row].Count ? model.Sections[row][column] : null;
                    Assert.True(expected == grid[row, column], $"cell {row},{column} of {Escape(feed)}: \"{grid[row, column]}\", the model says \"{expected}\"");
                }
        }
        // The bodies reach every outcome, or the comparison proves less than it seems to.
        Assert.All(new[] { accepted, tooManySections, tooManyEntries }, n => Assert.True(n > 100, $"accepted {accepted}, too many sections {tooManySections}, too many entries {tooManyEntries}"));
    }

    private sealed record ModelResult(List<List<string>> Sections, bool Accepted, int? Stats, int? Ads, int? Videos);

    private static ModelResult Model(string body)
    {
        var sections = new List<List<string>>();
        var entries = new List<string>();
        var entry = new StringBuilder();
        foreach (char ch in body)
        {
            if (ch == '|' || ch == '#')
            {
                entries.Add(entry.ToString());
                entry.Clear();
            }
            if (ch == '#')
            {
                sections.Add(entries);
                entries = new List<string>();
            }
            if (ch != '|' && ch != '#') entry.Append(ch);
        }
        int? stats = null, ads = null, videos = null;
        for (int i = 0; i < sections.Count; i++)
        {
            if (i >= 10) return new(sections, false, stats, ads, videos);
            if (i == 0) stats = sections[i].Count;
            if (i == 1) ads = sections[i].Count;
            if (i == 3) videos = sections[i].Count;
            if (sections[i].Count > 50) return new(sections, false, stats, ads, videos);
        }
        return new(sections, true, stats, ads, videos);
    }

    private static string Escape(string s) => "\"" + s.Replace("\r", "\\r").Replace("\n", "\\n") + "\"";
}
