/*
 * Builds a content folder from three tables: records, games and videos. Write first turns every
 * row into a relative picture path and a deferred drawing job, then runs the jobs in parallel, and
 * last joins the paths, titles and links into one text of seven sections. Sections drawn from the
 * same table keep its row order, so entry i of a picture list and entry i of its link list belong
 * together.
 */
using System.Text;
using StbImageWriteSharp;
using Zorvane.Engine;
using Zorvane.Game.Art;
using Zorvane.Game.Content;

namespace Zorvane.SampleContent;

/// <summary>
/// The game's own content feed: records of the hero for the hub, posters of the publisher's
/// other (invented) games for the game-over card, and a list of videos about the hero. Picture
/// addresses are relative to the feed, so the folder works from the disk and from any web server;
/// the links point at the reserved example domain.
/// </summary>
public static class SampleContent
{
    private const string Site = "https://www.example.com/zorvane";

    /// <summary>
    /// Row order matters: the index gives the picture's number, its palette and its link. The texts
    /// go only into the picture, not into the feed.
    /// </summary>
    public static readonly (string Figure, string Caption, string Detail)[] Records =
    [
        ("14,210", "TEST RUNS", "IN 161 MATCHES AT 51.9"),
        ("48", "CENTURIES", "A RECORD FOR HIS COUNTRY"),
        ("263", "HIGHEST SCORE", "AGAINST THE NORTHGATE XI, 2009"),
        ("11,540", "ONE-DAY RUNS", "IN 298 INNINGS"),
        ("205", "SIXES", "ACROSS EVERY FORMAT"),
        ("1,562", "FOURS IN TESTS", "ONE EVERY 9 BALLS FACED"),
        ("37", "PLAYER OF THE MATCH", "AWARDS IN ONE-DAY GAMES"),
        ("6", "WORLD CUPS", "PLAYED, AND ONE WON"),
        ("22", "YEARS AT THE TOP", "FIRST CAP AT 17"),
        ("91.2", "STRIKE RATE", "IN ONE-DAY CRICKET"),
    ];

    /// <summary>
    /// Slug names the picture file and ends the link, so it must be unique: two equal slugs would
    /// have two parallel jobs creating the same file.
    /// </summary>
    public static readonly (string Title, string Tagline, string Slug)[] Games =
    [
        ("SIXER STORM", "CLEAR THE ROPES, BALL AFTER BALL", "sixer-storm"),
        ("STUMP RUSH", "BOWL THEM OVER BEFORE THE CLOCK DOES", "stump-rush"),
        ("SPIN QUEST", "TURN IT SQUARE ON A DUSTY TRACK", "spin-quest"),
        ("NIGHT NETS", "FLOODLIT PRACTICE, NO MERCY", "night-nets"),
        ("SUPER OVER BLITZ", "SIX BALLS TO SETTLE IT", "super-over-blitz"),
    ];

    /// <summary>
    /// Title is drawn on the thumbnail and also written to the feed, so it must not contain '|' or
    /// '#'. Caption is only drawn.
    /// </summary>
    public static readonly (string Title, string Caption)[] Videos =
    [
        ("Tavrin Vael: the 263 at Northgate", "FULL INNINGS"),
        ("Vael's first Test hundred, aged 19", "HIGHLIGHTS"),
        ("Every six from the 2011 World Cup final", "SIXES"),
        ("How Vael plays the straight drive", "MASTERCLASS"),
        ("The 98 that won the desert series", "HIGHLIGHTS"),
        ("Vael against the fastest spell of his life", "RIVALRY"),
        ("Fifty centuries: a look back", "TRIBUTE"),
        ("Vael on batting with the tail", "INTERVIEW"),
        ("The upper cut over third man", "MASTERCLASS"),
        ("A farewell lap at the home ground", "FAREWELL"),
        ("Vael's quickest one-day hundred", "HIGHLIGHTS"),
        ("Net session: facing the bowling machine", "NETS"),
        ("The paddle sweep, slowed down", "MASTERCLASS"),
        ("Captains remember Tavrin Vael", "TRIBUTE"),
        ("Vael's double hundred in a one-day game", "FULL INNINGS"),
        ("Rain, a green pitch and a fighting 76", "HIGHLIGHTS"),
        ("Young Vael at the school nationals", "ARCHIVE"),
        ("Ten best catches off Vael's bat", "COUNTDOWN"),
    ];

    /// <summary>Writes the feed and its pictures under <paramref name="folder"/>; returns the feed's path.</summary>
    public static string Write(string folder)
    {
        // The leading slash has to go, because Path.Combine drops the folder when its second part
        // is rooted.
        string root = Path.Combine(folder, ContentFeed.FeedPath.TrimStart('/').Replace('/', Path.DirectorySeparatorChar));
        string feedFolder = Path.GetDirectoryName(root)!;
        var pictures = new List<(string Path, Func<Image> Draw, bool Jpeg)>();
        var stats = new List<string>();
        for (int i = 0; i < Records.Length; i++)
        {
            var (figure, caption, detail) = Records[i];
            // The drawing runs after this loop has ended, when the shared i would be 10 for every
            // card; the copy keeps each row's own value.
            int palette = i;
            stats.Add($"stats/record_{i + 1:00}.png");
            pictures.Add((stats[^1], () => ContentArt.StatsCard(figure, caption, detail, palette), false));
        }
        var adverts = new List<string>();
        for (int i = 0; i < Games.Length; i++)
        {
            var (title, tagline, _) = Games[i];
            int motif = i;
            adverts.Add($"ads/{Games[i].Slug}.png");
            pictures.Add((adverts[^1], () => ContentArt.HouseAdvert(title, tagline, motif + 2, motif), false));
        }
        var thumbnails = new List<string>();
        for (int i = 0; i < Videos.Length; i++)
        {
            var (title, caption) = Videos[i];
            int index = i;
            thumbnails.Add($"videos/video_{i + 1:00}.jpg");
            pictures.Add((thumbnails[^1], () => ContentArt.VideoThumbnail(caption, title, index), true));
        }

        // Returns only when every picture is written; a failed job throws here, before the feed is
        // touched. Drawing runs on several threads at once.
        Parallel.ForEach(pictures, picture =>
        {
            string path = Path.Combine(feedFolder, picture.Path.Replace('/', Path.DirectorySeparatorChar));
            // Also creates the feed's own folder as a parent, which the final write relies on.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var image = picture.Draw();
            using var file = File.Create(path);
            var writer = new ImageWriter();
            if (picture.Jpeg) writer.WriteJpg(image.Pixels, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, file, 88);
            else writer.WritePng(image.Pixels, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, file);
        });

        // Sections carry no names, so their order here is all that tells them apart.
        string[][] sections =
        [
            [.. stats],
            [.. adverts],
            [.. Games.Select(g => $"https://www.example.org/games/{g.Slug}")],
            [.. Videos.Select(v => v.Title)],
            [.. thumbnails],
            [.. Videos.Select((_, i) => $"{Site}/videos/{i + 1:00}")],
            [.. Records.Select((_, i) => $"{Site}/records/{i + 1:00}")],
        ];
        var body = new StringBuilder();
        foreach (var section in sections)
        {
            // A title such as "A|B" would count as two entries and shift every later title away
            // from its thumbnail and link.
            if (section.Any(entry => entry.Contains('#') || entry.Contains('|')))
                throw new InvalidOperationException("a sample entry holds a separator of the feed");
            // The last section gets its '#' too, so splitting the text on '#' yields an empty
            // eighth part.
            body.Append(string.Join('|', section)).Append('#');
        }
        // Written without a byte order mark, so the text starts directly with
        // "stats/record_01.png".
        File.WriteAllText(root, body.ToString(), new UTF8Encoding(false));
        return root;
    }
}
