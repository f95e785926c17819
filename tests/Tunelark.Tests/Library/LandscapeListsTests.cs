/*
 * Checks how two lists lay themselves out when the window is 1920 by 1080 and how they change when
 * it turns to 1080 by 1920. Both tests size the window before loading, so the first layout is
 * already the wide one, then compare world rectangles, where y grows upwards. The turn comes last,
 * on the same loaded screen, so it also shows what survives a change of shape.
 */
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.SceneDescriptions;

namespace Tunelark.Tests.Library;

/// <summary>The pack library as a grid of cards and My Records as a table, in a landscape window, and back.</summary>
public sealed class LandscapeListsTests
{
    /// <summary>
    /// Touching edges count as inside, and 0.01 of slack on each side absorbs float rounding in the
    /// layout.
    /// </summary>
    static bool Inside(Rect inner, Rect outer) =>
        inner.x >= outer.x - 0.01f && inner.y >= outer.y - 0.01f && inner.xMax <= outer.xMax + 0.01f && inner.yMax <= outer.yMax + 0.01f;

    /// <summary>
    /// Six packs in three columns make two lines, few enough for every card to fit the view without
    /// scrolling, which the loop over the rows relies on.
    /// </summary>
    [Fact]
    public void The_library_shows_every_pack_as_a_card_with_its_tempo_and_a_preview_plays_on_through_the_change_of_shape()
    {
        using var library = new LibraryHarness(packs: 6);
        library.Host.Resize(1920, 1080);
        library.Load().StepFor(2);

        var view = library.Manager._scrollRect.Node.Rect.WorldRect;
        var list = library.Manager._list;
        Assert.Equal(3, list.columns);
        Assert.Equal(6, library.Rows.Count);
        foreach (var row in library.Rows)
        {
            var card = row.Node.FindDeep("Card")!.Rect.WorldRect;
            Assert.True(Inside(card, view), $"{row.Name}: the card {card} is not wholly in the view {view}");
            // Twice the height is the dividing line: 300 by 200 would pass as a card, 400 by 200
            // would not.
            Assert.True(card.width < card.height * 2, $"{row.Name}: the card {card} is a row, not a card");
            Assert.Equal("120 BPM", row.Node.FindDeep(LibraryPanel.TEMPO)!.GetComponent<Text>()!.text);
        }
        // Three a line: the first row of cards side by side, the fourth under the first.
        var cards = library.Rows.OrderBy(r => r.Level).Select(r => r.Node.FindDeep("Card")!.Rect.WorldRect).ToList();
        Assert.True(cards[1].x > cards[0].xMax && cards[2].x > cards[1].xMax && cards[0].y == cards[2].y);
        Assert.Equal(cards[0].x, cards[3].x, 0.01f);
        Assert.True(cards[3].yMax <= cards[0].y);

        // Preview takes an index from 0 while Level counts from 1, so index 4 is the row found
        // below by Level 5. It returns once the sound has started, and the one-second clip must
        // outlast the two frames after the turn.
        library.Preview(4);
        library.Host.Resize(1080, 1920);
        library.Step(2);
        Assert.Equal(1, list.columns);
        var playing = library.Rows.Single(r => r.Level == 5);
        Assert.True(playing.IsPreviewPlaying);
        Assert.True(library.Manager.PreviewSound.isPlaying);
        Assert.False(playing.Node.FindDeep(LibraryPanel.TEMPO)!.activeSelf);
        // One pack a line again, across the view.
        Assert.Equal(library.Manager._scrollRect.Node.Rect.WorldRect.width, playing.Node.Rect.WorldRect.width, 0.01f);
    }

    /// <summary>
    /// The recordings are written before the load so that the panel finds them. 48000 * 65 samples
    /// at 48000 a second are 65 seconds, hence the "01:05" looked for further down.
    /// </summary>
    [Fact]
    public void My_records_lays_each_recording_out_in_columns_under_their_titles()
    {
        using var records = new RecordsHarness();
        records.Wav("Night session.wav", 48000 * 65);
        records.Wav("Dusty jam.wav", 48000 * 7);
        records.Resize(1920, 1080);
        records.Load();

        Assert.Equal(2, records.Rows.Count);
        var titles = RecordsHarness.Named(RecordsPanel.COLUMNS);
        Assert.True(titles.activeInHierarchy);
        var nameTitle = RecordsHarness.Find(titles, "Name Title").Rect.WorldRect;
        var dateTitle = RecordsHarness.Find(titles, "Date Title").Rect.WorldRect;
        var lengthTitle = RecordsHarness.Find(titles, "Duration Title").Rect.WorldRect;
        foreach (var row in records.Rows)
        {
            var name = RecordsHarness.Find(row.Node, RecordsPanel.NAME).Rect.WorldRect;
            var date = RecordsHarness.Find(row.Node, RecordsPanel.DATE).Rect.WorldRect;
            var length = RecordsHarness.Find(row.Node, RecordsPanel.DURATION).Rect.WorldRect;
            // One line, left to right, each under its title.
            Assert.True(name.xMax <= date.x + 0.01f && date.xMax <= length.x + 0.01f, $"{row.RecordName}: {name} {date} {length}");
            Assert.Equal(name.center.Y, date.center.Y, 0.01f);
            Assert.Equal(name.center.Y, length.center.Y, 0.01f);
            Assert.Equal(nameTitle.x, name.x, 0.01f);
            Assert.Equal(dateTitle.x, date.x, 0.01f);
            // Lengths line up with their title on the right edge, so xMax is compared here where
            // name and date compare x.
            Assert.Equal(lengthTitle.xMax, length.xMax, 0.01f);
        }
        Assert.Contains(records.Rows, r => RecordsHarness.Find(r.Node, RecordsPanel.DURATION).GetComponent<Text>()!.text == "01:05");

        records.Resize(1080, 1920);
        Assert.False(titles.activeInHierarchy);
    }
}
